[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

// Window tests share one X display, and real input goes to whichever window is under the pointer:
// they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
