namespace Velto.Engine.Bridges;

/// <summary>Speech output on the platform (the TTSBridge). Rate 0.5 is normal speed.</summary>
public interface ISpeech
{
    void Speak(string text, string? lang, float rate);
    void Stop();
}

/// <summary>The platform's key storage (the VaultKeyBridge): secrets by alias, base64 text.</summary>
public interface IKeyStore
{
    string? GetSecret(string alias);
    /// <summary>True when the secret was stored.</summary>
    bool SetSecret(string alias, string value);
}

/// <summary>Text recognition on the platform (the OCRBridge): the lines of a JPEG separated by line feeds.</summary>
public interface IOcr
{
    string? Recognize(byte[] jpeg, int maxResults);
}

/// <summary>
/// Typed access to the platform classes. A host registers its typed implementation wrapped in a
/// <see cref="SpeechClass"/>, <see cref="KeyStoreClass"/> or <see cref="OcrClass"/>, which also answers
/// calls by method name (as the handset's native classes do); a class registered only by its methods
/// is reached through an adapter here, the one place that knows the method names.
/// </summary>
public static class TypedBridges
{
    public static ISpeech? Speech(this BridgeRegistry r) => r.Find(BridgeNames.TTSBridge) switch
    {
        null => null,
        ISpeech s => s,
        var c => new SpeechByName(c),
    };

    public static IKeyStore? KeyStore(this BridgeRegistry r) => r.Find(BridgeNames.VaultKeyBridge) switch
    {
        null => null,
        IKeyStore k => k,
        var c => new KeyStoreByName(c),
    };

    public static IOcr? Ocr(this BridgeRegistry r) => r.Find(BridgeNames.OCRBridge) switch
    {
        null => null,
        IOcr o => o,
        var c => new OcrByName(c),
    };

    private sealed class SpeechByName(IPlatformClass c) : ISpeech
    {
        public void Speak(string text, string? lang, float rate) => c.CallStatic("speak", text, lang, rate);
        public void Stop() => c.CallStatic("stop");
    }

    private sealed class KeyStoreByName(IPlatformClass c) : IKeyStore
    {
        public string? GetSecret(string alias) => c.CallStatic("getSecret", alias) as string;
        public bool SetSecret(string alias, string value) => c.CallStatic("setSecret", alias, value) is true;
    }

    private sealed class OcrByName(IPlatformClass c) : IOcr
    {
        public string? Recognize(byte[] jpeg, int maxResults) => c.CallStatic("recognize", jpeg, maxResults) as string;
    }
}

/// <summary>A typed speech implementation registered as the TTSBridge; it answers "speak" and "stop" by name too.</summary>
public sealed class SpeechClass : PlatformClass, ISpeech
{
    private readonly ISpeech impl;

    public SpeechClass(ISpeech impl) : base(BridgeNames.TTSBridge)
    {
        this.impl = impl;
        Method("speak", a =>
        {
            impl.Speak(Arg<string>(a, 0), a.Length > 1 ? a[1] as string : null, a.Length > 2 && a[2] is float r ? r : 0.5f);
            return null;
        });
        Method("stop", _ =>
        {
            impl.Stop();
            return null;
        });
    }

    public void Speak(string text, string? lang, float rate) => impl.Speak(text, lang, rate);
    public void Stop() => impl.Stop();
}

/// <summary>A typed key storage registered as the VaultKeyBridge; it answers "getSecret" and "setSecret" by name too.</summary>
public sealed class KeyStoreClass : PlatformClass, IKeyStore
{
    private readonly IKeyStore impl;

    public KeyStoreClass(IKeyStore impl) : base(BridgeNames.VaultKeyBridge)
    {
        this.impl = impl;
        Method("getSecret", a => impl.GetSecret(Arg<string>(a, 0)));
        Method("setSecret", a => impl.SetSecret(Arg<string>(a, 0), Arg<string>(a, 1)));
    }

    public string? GetSecret(string alias) => impl.GetSecret(alias);
    public bool SetSecret(string alias, string value) => impl.SetSecret(alias, value);
}

/// <summary>A typed recogniser registered as the OCRBridge; it answers "recognize" by name too.</summary>
public sealed class OcrClass : PlatformClass, IOcr
{
    private readonly IOcr impl;

    public OcrClass(IOcr impl, int defaultMax) : base(BridgeNames.OCRBridge)
    {
        this.impl = impl;
        Method("recognize", a => impl.Recognize(Arg<byte[]>(a, 0), a.Length > 1 && a[1] is int n ? n : defaultMax));
    }

    public string? Recognize(byte[] jpeg, int maxResults) => impl.Recognize(jpeg, maxResults);
}
