using System.Numerics;

namespace Velto.Engine.Sensors;

public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

/// <summary>One location fix. <see cref="timestamp"/> is UTC seconds since 1970.</summary>
public readonly record struct LocationInfo(double latitude, double longitude, double altitude, float horizontalAccuracy, float verticalAccuracy, double timestamp);

public interface ILocationService
{
    /// <summary>The user has location switched on for this application.</summary>
    bool IsEnabledByUser { get; }
    LocationServiceStatus Status { get; }

    /// <summary>The newest fix (meaningful once running and a fix has arrived).</summary>
    LocationInfo LastData { get; }

    void Start(float desiredAccuracyM, float updateDistanceM);
    void Stop();
}

public interface ICompass
{
    bool Enabled { get; set; }

    /// <summary>Degrees clockwise from geographic north.</summary>
    float TrueHeading { get; }
    float MagneticHeading { get; }

    /// <summary>Accuracy in degrees; negative while uncalibrated.</summary>
    float HeadingAccuracy { get; }

    /// <summary>UTC seconds since 1970 of the last reading.</summary>
    double Timestamp { get; }
}

public interface IMotionSensors
{
    /// <summary>Acceleration in g in the device frame, gravity included (about 1 g at rest).</summary>
    Vector3 Acceleration { get; }
    bool GyroSupported { get; }
    bool GyroEnabled { get; set; }

    /// <summary>Rotation rate in radians per second in the device frame.</summary>
    Vector3 RotationRate { get; }
    Quaternion Attitude { get; }
}
