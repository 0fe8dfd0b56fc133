namespace Velto;

// A route bundle installed while the application runs: its routes join the book in memory at
// once, so that the next save writes them into the new version instead of the old book over them.
public partial class NavController
{
    public const string NOTICE_INSTALLED_HELD = "A route bundle was installed — restart to keep new changes";

    /// <summary>The store root the book in memory belongs to (set at load, moved on by an install it took in).</summary>
    private string bookRoot = RouteStore.P;

    /// <summary>True once a bundle installed during this run was taken into the book in memory.</summary>
    public bool bundleTakenIn { get; private set; }

    /// <summary>The store root the book in memory belongs to.</summary>
    public string BookRoot => bookRoot;

    /// <summary>The installation stored the user's book with <paramref name="added"/> beside it in a
    /// new version; the same routes join the book in memory, which then belongs to that version.</summary>
    private void TakeInInstalledBundle(RouteBook added)
    {
        // Held saves stay held: the book in memory is not the one the installation merged into.
        if (bookHold is BookHold.File or BookHold.Installed || StoreMovedBeforeInstall()) return;
        BookMerge.Into(book, added);
        bookRoot = Run.Store.Root;
        bundleTakenIn = true;
        BuildGraph();
        SaveBook();
    }

    /// <summary>The version the installation replaced is not the one this book was loaded from.</summary>
    private bool StoreMovedBeforeInstall()
    {
        if (BookInstalls.ReplacedRoot is not { } replaced || replaced == bookRoot) return false;
        bookHold = BookHold.Installed;
        return true;
    }

    /// <summary>The store moved to another version without telling this run (another program
    /// installed into the same directory): saving now would write this book over the new one,
    /// so saves are held until the restart.</summary>
    private bool StoreMovedUnderBook()
    {
        if (bookHold == BookHold.Installed) return true;
        if (Run.Store.Root == bookRoot) return false;
        bookHold = BookHold.Installed;
        return true;
    }
}
