namespace Velto.Engine.Bridges;

/// <summary>
/// A platform-side class reached by static calls by method name, as the handset's native
/// components are. Unknown methods throw <see cref="MissingMethodException"/>.
/// </summary>
public interface IPlatformClass
{
    string FullName { get; }
    object? CallStatic(string method, params object?[] args);
}

/// <summary>A platform class built from a table of named methods.</summary>
public class PlatformClass : IPlatformClass
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    public PlatformClass(string fullName) => FullName = fullName;

    public string FullName { get; }

    public PlatformClass Method(string name, Func<object?[], object?> body)
    {
        methods[name] = body;
        return this;
    }

    public object? CallStatic(string method, params object?[] args)
    {
        if (!methods.TryGetValue(method, out var body))
            throw new MissingMethodException(FullName, method);
        return body(args);
    }

    public static T Arg<T>(object?[] args, int i)
    {
        if (i >= args.Length) throw new ArgumentException($"argument {i} missing");
        return args[i] is T t ? t : throw new ArgumentException($"argument {i} is not a {typeof(T).Name}");
    }
}

/// <summary>The platform classes a host provides, by full name.</summary>
public sealed class BridgeRegistry
{
    private readonly Dictionary<string, IPlatformClass> classes = new(StringComparer.Ordinal);

    public void Register(IPlatformClass c) => classes[c.FullName] = c;

    public void Unregister(string fullName) => classes.Remove(fullName);

    /// <summary>The class, or null when the platform has none of that name.</summary>
    public IPlatformClass? Find(string fullName) => classes.TryGetValue(fullName, out var c) ? c : null;

    public IEnumerable<string> Names => classes.Keys;
}
