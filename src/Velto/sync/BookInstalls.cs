namespace Velto;

/// <summary>
/// Tells the running application that a bundle was installed, with the routes, places and rooms
/// that the installation added to the user's book (under the names they got there), so that the
/// book in memory takes them in at once and its next save cannot write the old book over them.
/// Per run: one listener, the controller.
/// </summary>
public static class BookInstalls
{
    private sealed class RunState
    {
        public Action<RouteBook>? listener;
        public string? replacedRoot;
    }

    /// <summary>During an announcement: the store root the installation merged the user's book from.</summary>
    public static string? ReplacedRoot => AppServices.State<RunState>().replacedRoot;

    /// <summary>The controller's handler; replaces an earlier one of the same run.</summary>
    public static void Listen(Action<RouteBook> onInstalled) => AppServices.State<RunState>().listener = onInstalled;

    /// <summary>True when someone took the news in.</summary>
    public static bool Announce(RouteBook added, string replacedRoot)
    {
        var st = AppServices.State<RunState>();
        if (st.listener == null) return false;
        st.replacedRoot = replacedRoot;
        try
        {
            st.listener(added);
        }
        finally
        {
            st.replacedRoot = null;
        }
        return true;
    }
}
