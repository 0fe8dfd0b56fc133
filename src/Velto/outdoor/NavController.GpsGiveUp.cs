namespace Velto;

// When the GPS start of an outdoor leg gives up (no fix, or none accurate enough) the user is told
// why, on screen and once aloud, and is offered the ways on: the GPS again, or the mark they stand
// at. The leg stays pending and a stored trip stays stored.
public partial class NavController
{
    /// <summary>The permission line, naming the settings of the platform the app runs on (not an iPhone's on a desktop).</summary>
    public string LocationOffLine() => "Location permission is off — enable it in " + Platform.Device.SettingsName;

    private void GpsGaveUp(string why, RouteDef route, int endIdx, string endName)
    {
        activeRoute = pendingRoute = route;
        pendingIdx = endIdx;
        pendingNm = endName;
        CloseList();
        Go(Screen.Routes);
        BuildList(why, new[] { "Try GPS again", "I'm at a mark   (pick the nearest)" }, i =>
        {
            CloseList();
            if (i == 0)
            {
                Platform.Tasks.Stop(resumeCo);
                resumeCo = Platform.Tasks.Start(this, OutdoorNavCo(route, endIdx, endName));
            }
            else ChooseMark();
        }, onCancel: () => Go(Screen.Home), cancelLabel: "Cancel");
        Toast(why);
        SayMsg("No GPS fix here. Try again in the open, or pick the mark you are at.",
            "لا يوجد تحديد للموقع هنا. حاول مرة أخرى في مكان مفتوح، أو اختر العلامة التي أنت عندها.");
        ResearchLogger.Event("gps_start_gave_up", "route", route.name ?? "", "reason", why);
    }
}
