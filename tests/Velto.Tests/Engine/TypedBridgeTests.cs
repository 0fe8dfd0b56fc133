/*
 * Checks that a BridgeRegistry serves a bridge in two forms: typed accessors such as KeyStore(),
 * and calls by method name through Find. The first test registers a typed class over an in-memory
 * dictionary and reaches that dictionary both ways. The second registers classes built only from
 * named lambdas and calls them through the typed accessors, which covers argument order, answers
 * of the wrong type and a missing method.
 */
using Velto.Engine.Bridges;
using Xunit;

namespace Velto.Tests.Engine;

/// <summary>The typed bridges: a host's typed class answers both ways; a class known only by its methods is reached through the adapter.</summary>
public class TypedBridgeTests
{
    private sealed class Keys : IKeyStore
    {
        public readonly Dictionary<string, string> Values = new();
        public string? GetSecret(string alias) => Values.GetValueOrDefault(alias);
        public bool SetSecret(string alias, string value)
        {
            // Stored even for "refused", so the false answer tests only that the result is passed
            // back.
            Values[alias] = value;
            return alias != "refused";
        }
    }

    [Fact]
    public void A_typed_key_store_is_found_as_itself_and_still_answers_by_method_name()
    {
        var r = new BridgeRegistry();
        Assert.Null(r.KeyStore());
        var keys = new Keys();
        var cls = new KeyStoreClass(keys);
        r.Register(cls);
        Assert.Same(cls, r.KeyStore());
        Assert.True(r.KeyStore()!.SetSecret("a", "x"));
        Assert.False(r.KeyStore()!.SetSecret("refused", "y"));
        Assert.Equal("x", r.Find(BridgeNames.VaultKeyBridge)!.CallStatic("getSecret", "a"));
        Assert.Equal(true, r.Find(BridgeNames.VaultKeyBridge)!.CallStatic("setSecret", "b", "z"));
        Assert.Equal("z", keys.Values["b"]);
        r.Unregister(BridgeNames.VaultKeyBridge);
        Assert.Null(r.KeyStore());
    }

    [Fact]
    public void Classes_known_only_by_their_methods_are_reached_through_the_typed_form()
    {
        var r = new BridgeRegistry();
        var spoken = new List<(string?, string?, object?)>();
        r.Register(new PlatformClass(BridgeNames.TTSBridge)
            .Method("speak", a =>
            {
                // The third argument stays an object: the comparison below holds only if 0.5f
                // arrives as a boxed float, not a double.
                spoken.Add((a[0] as string, a[1] as string, a[2]));
                return null;
            })
            .Method("stop", _ =>
            {
                spoken.Add(("stop", null, null));
                return null;
            }));
        r.Register(new PlatformClass(BridgeNames.OCRBridge).Method("recognize", a => "E305\n" + a[1]));
        // An int where a string is due and a string where a bool is due: the typed calls must give
        // null and false, not throw.
        r.Register(new PlatformClass(BridgeNames.VaultKeyBridge).Method("getSecret", _ => 42).Method("setSecret", _ => "yes"));

        r.Speech()!.Speak("Turn left", "en-US", 0.5f);
        r.Speech()!.Stop();
        Assert.Equal([("Turn left", "en-US", (object?)0.5f), ("stop", null, null)], spoken);
        Assert.Equal("E305\n7", r.Ocr()!.Recognize([1, 2], 7));
        // Answers of the wrong kind are no secret and no success, as before.
        Assert.Null(r.KeyStore()!.GetSecret("k"));
        Assert.False(r.KeyStore()!.SetSecret("k", "v"));
        // A method the class lacks still throws for the caller to turn into its own result.
        r.Register(new PlatformClass(BridgeNames.OCRBridge));
        // The second registration under this name has replaced the first; otherwise recognize
        // would still return text here.
        Assert.Throws<MissingMethodException>(() => r.Ocr()!.Recognize([1], 1));
    }
}
