using System.Collections;

namespace Velto;

// Routes from a file, added to the book at start-up (the window's --import): the whole file or
// nothing, with a notice either way.
public partial class NavController
{
    /// <summary>Imports the file once start-up has loaded the book; <paramref name="notice"/> gets the outcome line.</summary>
    public void ImportAtStartup(string fileName, byte[] data, Action<string>? notice = null) =>
        Platform.Tasks.Start(this, ImportCo(fileName, data, notice));

    private IEnumerator ImportCo(string fileName, byte[] data, Action<string>? notice)
    {
        while (!startupDone) yield return null;
        notice?.Invoke(ImportRoutes(fileName, data));
    }

    /// <summary>Adds every route of the file to the book and saves it; returns the notice shown.</summary>
    public string ImportRoutes(string fileName, byte[] data)
    {
        string msg;
        try
        {
            var routes = RouteImport.Read(fileName, data);
            var names = RouteImport.AddTo(book, routes);
            bool problem = SaveBookShowingProblems();
            BuildGraph();
            msg = "Imported " + Fmt.I(names.Count) + (names.Count == 1 ? " route: " : " routes: ") + string.Join(", ", names)
                  + (problem ? " — not saved (storage problem)" : "");
            ResearchLogger.Event("routes_imported", "count", Fmt.I(names.Count), "saved", problem ? "0" : "1");
            Toast(msg);
            if (problem) ShowStorageCard();
        }
        catch (RouteImportException ex)
        {
            msg = "Not imported — " + ex.Message;
            Toast(msg);
        }
        return msg;
    }
}
