using System.Text;
using Velto.Engine.Bridges;

namespace Velto.Sim;

/// <summary>
/// Headless stand-in for the text-recognition bridge. It does not look at the JPEG: it returns
/// the printed text of the signs the camera can read right now (ground truth), with seeded,
/// realistic misreadings: O for 0, a reading of the code upside down, extra words around it.
/// </summary>
public sealed class SimOcrBridge : IOcr
{
    public const string ClassName = BridgeNames.OCRBridge;

    private readonly GroundTruth truth;
    private readonly SimRandom rng;
    private static readonly string[] Prefixes = ["ROOM", "Room", "LAB", "Office", "No."];
    private static readonly string[] Suffixes = ["LAB", "Seminar", "Office", "Staff only", "Meeting"];

    public SimOcrBridge(GroundTruth truth, SimRandom rng)
    {
        this.truth = truth;
        this.rng = rng;
    }

    public double ZeroAsOChance { get; set; } = 0.12;
    public double UpsideDownChance { get; set; } = 0.06;
    public double ExtraWordsChance { get; set; } = 0.15;
    public double MissChance { get; set; } = 0.05;

    /// <summary>Number of recognise calls so far.</summary>
    public int Calls { get; private set; }
    public string? LastResult { get; private set; }

    public PlatformClass CreateClass() => new OcrClass(this, 5);

    /// <summary>The stand-in reads the sign in view, not the picture.</summary>
    string? IOcr.Recognize(byte[] jpeg, int maxResults) => Recognize(maxResults);

    public string Recognize(int maxResults)
    {
        Calls++;
        var lines = new List<string>();
        foreach (var s in truth.ReadableSigns())
        {
            if (lines.Count >= Math.Max(1, maxResults)) break;
            if (rng.Chance(MissChance)) continue;
            lines.Add(Misread(s.Text));
        }
        LastResult = string.Join("\n", lines);
        return LastResult;
    }

    private string Misread(string text)
    {
        string t = text;
        if (rng.Chance(UpsideDownChance)) return Flip(t);
        if (rng.Chance(ZeroAsOChance) && t.Contains('0')) t = ReplaceOne(t, '0', 'O');
        if (rng.Chance(ExtraWordsChance))
            t = rng.Chance(0.5) ? Prefixes[rng.Next(Prefixes.Length)] + " " + t : t + " " + Suffixes[rng.Next(Suffixes.Length)];
        return t;
    }

    private string ReplaceOne(string t, char from, char to)
    {
        var idx = new List<int>();
        for (int i = 0; i < t.Length; i++)
            if (t[i] == from) idx.Add(i);
        var sb = new StringBuilder(t);
        sb[idx[rng.Next(idx.Count)]] = to;
        return sb.ToString();
    }

    /// <summary>The text read with the image upside down: characters reversed, 3↔E, 6↔9, M↔W.</summary>
    public static string Flip(string t)
    {
        var sb = new StringBuilder(t.Length);
        for (int i = t.Length - 1; i >= 0; i--)
        {
            char c = t[i];
            sb.Append(c switch
            {
                '3' => 'E',
                'E' => '3',
                '6' => '9',
                '9' => '6',
                'M' => 'W',
                'W' => 'M',
                _ => c,
            });
        }
        return sb.ToString();
    }
}
