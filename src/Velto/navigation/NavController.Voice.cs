namespace Velto;

// Spoken guidance: the phrase table (Phrases), the three speaking operations every flow uses, and
// the navigation tick's voice step (VoiceGuide).
public partial class NavController
{
    /// <summary>The navigation voice state of the current leg.</summary>
    public readonly VoiceGuide voice = new();

    /// <summary>The phrase k (argument a) in the interface language.</summary>
    public string Phrase(string k, string? a) => Phrases.Get(k, a, lang == VoiceLanguage.Arabic);

    internal partial void Say(string key, string arg)
    {
        if (!voiceOn) return;
        Run.Speech.Speak(Phrase(key, arg), VoiceLang());
        ResearchLogger.Event("voice", "key", key, "arg", arg ?? "");
    }

    internal partial void SayHere(string name)
    {
        if (!voiceOn) return;
        if (string.IsNullOrEmpty(name))
        {
            Say("set", "");
            return;
        }
        Run.Speech.Speak(KnownSigns.SpokenFor(name) ?? name, VoiceLang());
        ResearchLogger.Event("voice", "key", "here", "arg", name);
    }

    internal partial void SayMsg(string en, string ar)
    {
        if (!voiceOn) return;
        Run.Speech.Speak(lang == VoiceLanguage.Arabic ? ar : en, VoiceLang());
    }

    private partial void NavVoice(in Guidance g, in ProgressState p, in OffRouteDecision off)
    {
        if (!voiceOn) return;
        var v = new VoiceInput
        {
            now = Platform.Clock.Time,
            phase = g.Phase,
            offRoute = off.OffRoute,
            validated = headState == HeadState.Validated,
            provisional = g.Arrow.provisional,
            arrived = arrivedSince >= 0,
            rel = g.Arrow.rel,
            remain = p.Remaining,
            turn = g.Turn,
            bend = g.Bend,
        };
        int n = voice.Tick(v, out var a, out var b);
        if (n > 0) Say(a.key, a.arg);
        if (n > 1) Say(b.key, b.arg);
    }
}
