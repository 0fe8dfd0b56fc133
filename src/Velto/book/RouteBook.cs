using System.Numerics;
using Velto.Engine.Scene;

namespace Velto;

// Persisted classes: public fields only, written under these names in declaration order.
// Vectors are (x, y, z) floats, quaternions (x, y, z, w). Positions are metres in the route frame.

/// <summary>Everything the user has recorded or saved.</summary>
public sealed class RouteBook
{
    public List<RouteDef> routes = new();
    public List<PlaceDef> places = new();
    /// <summary>Room names the user added by typing.</summary>
    public List<string> rooms = new();

    /// <summary>
    /// A book as read from a file, made safe to use: missing lists become empty ones and "null" entries
    /// go (one would fault every loop over the book from start-up on). Null reads as an empty book.
    /// </summary>
    public static RouteBook Tidy(RouteBook? b)
    {
        b ??= new RouteBook();
        b.routes ??= new();
        b.places ??= new();
        b.rooms ??= new();
        b.routes.RemoveAll(r => r == null);
        b.places.RemoveAll(p => p == null);
        b.rooms.RemoveAll(r => r == null);
        return b;
    }
}

/// <summary>One saved route.</summary>
public sealed class RouteDef
{
    /// <summary>"start to end" names both ends of the route.</summary>
    public string? name;
    /// <summary>The path in the route frame, in walking order.</summary>
    public Vector3[]? pts;
    public StopData[]? stops;
    /// <summary>World pose of the route origin in the AR session that recorded it.</summary>
    public Vector3 originPos;
    public Quaternion originRot;
    public bool hasMap;
    public string? group;
    public string[]? aliases;
    public int mergeCount;
    /// <summary>Copied from segs[0].</summary>
    public bool outdoor;
    public double lat0;
    public double lon0;
    /// <summary>Bearing of north in the route frame, degrees in (−180, 180]; 999 = unknown.</summary>
    public float northYawR = 999f;
    public SegDef[]? segs;
}

/// <summary>One indoor/outdoor segment of a saved route.</summary>
public sealed class SegDef
{
    /// <summary>Index in pts of the segment's first point.</summary>
    public int start;
    public bool outdoor;
    public double lat0;
    public double lon0;
    /// <summary>Bearing of north in the route frame, degrees.</summary>
    public float yawDeg;
    /// <summary>Route-frame x and z of the segment's east/north origin, metres.</summary>
    public float tx;
    public float tz;
}

/// <summary>One named stop of a saved route.</summary>
public sealed class StopData
{
    public string? name;
    /// <summary>Index into pts.</summary>
    public int idx;
}

/// <summary>One saved place.</summary>
public sealed class PlaceDef
{
    public string? name;
    /// <summary>Floor position in the AR world coordinates of the capture.</summary>
    public Vector3 pos;
    public bool inMapFrame;
}

// Working classes, never stored.

/// <summary>A stop marked while recording.</summary>
public sealed class Stop
{
    public string name = "";
    public int idx;
}

/// <summary>A segment while recording.</summary>
public sealed class RecSeg
{
    public bool outdoor;
    public int start;
    /// <summary>Raw fixes of an outdoor segment in arrival order; null for camera segments.</summary>
    public List<VornGps.Fix>? fixes;
    public double lat0;
    public double lon0;
    public float yawDeg;
    public float tx;
    public float tz;
    public Vector3 anchorW;
    public Vector3 entryR;
    public Vector3 eastW;
    public Vector3 northW;
    /// <summary>AR session generation (frameStamp) when the segment opened; a new session has a new world frame.</summary>
    public int stamp;
}

/// <summary>An AR marker of a stop and the segment it belongs to.</summary>
public sealed class Marker
{
    public SceneObject? go;
    public MeshRenderer? mr;
    public int seg;
}
