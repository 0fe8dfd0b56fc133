namespace Velto;

/// <summary>
/// Where the user is known to be: a place node (a stop or saved place name) and whether the
/// position is fixed there. Changed only through <see cref="Set"/> and <see cref="Forget"/>.
/// </summary>
public sealed class CurrentPlace
{
    /// <summary>The node the user is at, "" when unknown.</summary>
    public string Node { get; private set; } = "";

    /// <summary>The user's position is fixed at <see cref="Node"/> (a locate, an arrival, a save).</summary>
    public bool Fixed { get; private set; }

    public void Set(string? node, bool fixedThere)
    {
        Node = node ?? "";
        Fixed = fixedThere;
    }

    /// <summary>The node was renamed: the user stays where they were.</summary>
    public void Rename(string node) => Node = node ?? "";

    public void Forget() => Set("", false);
}
