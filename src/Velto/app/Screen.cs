namespace Velto;

/// <summary>Screen states; only <see cref="NavController.Go"/> changes the current one.</summary>
public enum Screen
{
    Home = 0,
    Settings = 1,
    Scan = 2,
    Recording = 3,
    Routes = 4,
    Dests = 5,
    Navigating = 6,
    Arrived = 7,
    Mapping = 8,
}
