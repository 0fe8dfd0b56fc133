using Velto.Engine.Scene;

namespace Velto;

/// <summary>The application's one controller; its members are spread over files by concern.</summary>
public partial class NavController : Component
{
    /// <summary>The controller updates before every other component of the frame.</summary>
    public override int UpdateOrder => -1000;
}
