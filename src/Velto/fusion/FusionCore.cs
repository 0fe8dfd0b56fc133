using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Velto;

/// <summary>
/// Position-source fusion: confidences for GPS, camera tracking and step counting, a selector
/// with a segment prior, dwell and margin, and a continuity bridge that hides the jump of a switch.
/// </summary>
public static class FusionCore
{
    public enum Source { None = 0, Vorn = 1, Vio = 2, Pdr = 3 }

    public enum BridgeMode { None = 0, Fixed = 1, Adaptive = 2 }

    /// <summary>Shortest adaptive bridge time constant (s).</summary>
    public const double TAU_MIN = 1.0;

    /// <summary>Longest adaptive bridge time constant (s).</summary>
    public const double TAU_MAX = 8.0;

    /// <summary>Fixed bridge time constant (s) when switching to GPS.</summary>
    public const double FIXED_TAU_GPS = 3.0;

    /// <summary>Fixed bridge time constant (s) when switching to an indoor-side source.</summary>
    public const double FIXED_TAU_INDOOR = 6.0;

    /// <summary>Dead-reckoned distance scale (m) of the step-counting confidence.</summary>
    public const double PDR_D0 = 12.5;

    /// <summary>Camera jitter scale (m).</summary>
    public const double VIO_JITTER_J0 = 0.05;

    /// <summary>Distance scale (m) of camera confidence outdoors.</summary>
    public const double VIO_OUT_D0 = 20.0;

    /// <summary>Bonus of the source that matches the segment kind.</summary>
    public const double PRIOR_BONUS = 0.1;

    /// <summary>Minimum time (s) between two switches while the current source is still available.</summary>
    public const double MIN_DWELL = 4.0;

    public const string REASON_ARGMAX = "argmax-confidence";
    public const string REASON_PRIOR = "segment-prior";
    public const string REASON_DWELL = "+dwell-held";

    // ----- Confidences -----

    public static double VioStateConfidence(bool sessionTracking, bool relocalizing, bool initializing, bool limitedOther)
    {
        if (relocalizing) return 0.15;
        if (initializing) return 0.3;
        if (!sessionTracking) return 0.05;
        if (limitedOther) return 0.4;
        return 1.0;
    }

    public static double VioFullConfidence(double stateConf, double poseJitterM) =>
        stateConf / (1.0 + Math.Pow(poseJitterM / VIO_JITTER_J0, 2));

    public static double PdrConfidence(double cVioAtLoss, double pdrDistanceM) =>
        Clamp01(cVioAtLoss) * Math.Exp(-Math.Max(0.0, pdrDistanceM) / PDR_D0);

    public static double VioOutdoorConfidence(double cVioFull, double distSinceOutdoorEntryM) =>
        Clamp01(cVioFull) * Math.Exp(-Math.Max(0.0, distSinceOutdoorEntryM) / VIO_OUT_D0);

    public static double Clamp01(double v) => v < 0 ? 0 : v > 1 ? 1 : double.IsNaN(v) ? 0 : v;

    // ----- Selector -----

    public struct SelectorInput
    {
        /// <summary>Real time (s).</summary>
        public double t;
        public bool segOutdoor;
        public bool vornAvailable, vioAvailable, pdrAvailable;
        public double cVorn, cVio, cPdr;
        public bool confSelect;

        public readonly bool Available(Source s) => s switch
        {
            Source.Vorn => vornAvailable,
            Source.Vio => vioAvailable,
            Source.Pdr => pdrAvailable,
            _ => false,
        };
    }

    public sealed class SelectorState
    {
        public Source Current { get; set; } = Source.None;
        public double LastSwitchT { get; set; } = double.NegativeInfinity;
        public double DecisionMargin { get; set; }
        public bool DwellHeld { get; set; }

        public Source Decide(SelectorInput s, out string reason)
        {
            Source cand;
            double margin;
            if (s.confSelect)
            {
                reason = REASON_ARGMAX;
                cand = Source.None;
                double best = double.NegativeInfinity, second = double.NegativeInfinity;
                int count = 0;
                void Consider(Source src, bool avail, double score)
                {
                    if (!avail) return;
                    count++;
                    if (cand == Source.None || score > best)
                    {
                        if (cand != Source.None) second = Math.Max(second, best);
                        best = score;
                        cand = src;
                    }
                    else
                    {
                        second = Math.Max(second, score);
                    }
                }
                Consider(Source.Vorn, s.vornAvailable, s.cVorn + (s.segOutdoor ? PRIOR_BONUS : 0.0));
                Consider(Source.Vio, s.vioAvailable, s.cVio + (s.segOutdoor ? 0.0 : PRIOR_BONUS));
                Consider(Source.Pdr, s.pdrAvailable, s.cPdr);
                margin = count == 0 ? double.NegativeInfinity : count == 1 ? best : best - second;
            }
            else
            {
                reason = REASON_PRIOR;
                Source[] order = s.segOutdoor
                    ? [Source.Vorn, Source.Vio, Source.Pdr]
                    : [Source.Vio, Source.Pdr, Source.Vorn];
                cand = Source.None;
                foreach (var src in order)
                {
                    if (s.Available(src))
                    {
                        cand = src;
                        break;
                    }
                }
                margin = 0;
            }

            DecisionMargin = margin;
            DwellHeld = false;

            if (Current != Source.None && cand != Current && s.Available(Current) && s.t - LastSwitchT < MIN_DWELL)
            {
                DwellHeld = true;
                reason += REASON_DWELL;
                return Current;
            }
            if (cand != Current)
            {
                Current = cand;
                LastSwitchT = s.t;
            }
            return cand;
        }

        public void Reset()
        {
            Current = Source.None;
            DwellHeld = false;
            LastSwitchT = double.NegativeInfinity;
            DecisionMargin = 0;
        }
    }

    // ----- Continuity bridge -----

    public sealed class ContinuityBridge
    {
        public BridgeMode Mode { get; set; } = BridgeMode.Fixed;
        public double BX { get; set; }
        public double BY { get; set; }
        public double BZ { get; set; }

        /// <summary>Decay time constant (s).</summary>
        public double Tau { get; set; }
        public double InitialMag { get; set; }

        public double Mag => Math.Sqrt(BX * BX + BY * BY + BZ * BZ);

        /// <summary>Sets the offset that keeps the effective position where it was; returns the raw jump (m).</summary>
        public double OnSourceChange(double prevX, double prevY, double prevZ, double newX, double newY, double newZ, double cNew, bool enteringIndoorSide)
        {
            double jx = prevX - newX, jy = prevY - newY, jz = prevZ - newZ;
            double raw = Math.Sqrt(jx * jx + jy * jy + jz * jz);
            if (Mode == BridgeMode.None)
            {
                BX = BY = BZ = 0;
                Tau = 0;
                InitialMag = 0;
                return raw;
            }
            BX = jx;
            BY = jy;
            BZ = jz;
            InitialMag = raw;
            Tau = Mode == BridgeMode.Adaptive
                ? TAU_MIN + (TAU_MAX - TAU_MIN) * (1.0 - Clamp01(cNew))
                : enteringIndoorSide ? FIXED_TAU_INDOOR : FIXED_TAU_GPS;
            return raw;
        }

        /// <summary>Decays the offset by e^(−dt/Tau).</summary>
        public void Step(double dt)
        {
            if (dt > 0 && Tau > 0)
            {
                double k = Math.Exp(-dt / Tau);
                BX *= k;
                BY *= k;
                BZ *= k;
            }
            else if (Mode == BridgeMode.None)
            {
                BX = BY = BZ = 0;
            }
        }

        public double EffX(double x) => x + BX;
        public double EffY(double y) => y + BY;
        public double EffZ(double z) => z + BZ;

        public void Reset()
        {
            BX = BY = BZ = 0;
            Tau = 0;
            InitialMag = 0;
        }
    }

    // ----- Configuration -----

    public sealed class Config
    {
        /// <summary>Use the live GPS filter rather than raw fixes.</summary>
        public bool vorn = true;

        /// <summary>Select by confidence rather than by segment.</summary>
        public bool confSelect = true;
        public BridgeMode bridge = BridgeMode.Fixed;

        /// <summary>Outdoor re-anchoring and course correction.</summary>
        public bool reanchor = true;

        /// <summary>Allow step counting as a source.</summary>
        public bool pdr = true;

        /// <summary>The research ablation modes; 6 and any unknown number give the deployed configuration.</summary>
        public static Config Preset(int mode) => mode switch
        {
            0 => new Config { vorn = false, confSelect = false, bridge = BridgeMode.None, reanchor = false, pdr = false },
            1 => new Config { bridge = BridgeMode.None },
            2 => new Config { bridge = BridgeMode.Fixed },
            3 => new Config { bridge = BridgeMode.Adaptive },
            4 => new Config { bridge = BridgeMode.Adaptive, reanchor = false },
            5 => new Config { bridge = BridgeMode.Adaptive, pdr = false },
            _ => new Config { bridge = BridgeMode.Adaptive },
        };

        /// <summary>The text the hash is taken of: switches, then the tuning constants.</summary>
        public string HashText()
        {
            static string B(bool b) => b ? "True" : "False";
            static string D(double d) => d.ToString("R", CultureInfo.InvariantCulture);
            return string.Join("|",
                B(vorn), B(confSelect), ((int)bridge).ToString(CultureInfo.InvariantCulture), B(reanchor), B(pdr),
                D(TAU_MIN), D(TAU_MAX), D(FIXED_TAU_GPS), D(FIXED_TAU_INDOOR), D(PDR_D0),
                D(VIO_JITTER_J0), D(PRIOR_BONUS), D(MIN_DWELL), D(VIO_OUT_D0));
        }

        /// <summary>First 8 bytes of SHA-256 of <see cref="HashText"/>, as 16 lower-case hex digits.</summary>
        public string Hash()
        {
            var h = SHA256.HashData(Encoding.UTF8.GetBytes(HashText()));
            return Convert.ToHexStringLower(h, 0, 8);
        }
    }
}
