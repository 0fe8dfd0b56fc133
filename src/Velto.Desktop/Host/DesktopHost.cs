using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velto.Desktop.Bridges;
using Velto.Desktop.Input;
using Velto.Desktop.Overlay;
using Velto.Desktop.Render;
using Velto.Desktop.Text;
using Velto.Engine;
using Velto.Engine.Ar;
using Velto.Engine.Host;
using Velto.Engine.Time;
using Velto.Engine.Ui;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Velto.Desktop.Host;

/// <summary>
/// The window: runs the engine loop at 30 frames per second and draws each frame's camera view
/// (the world from the phone's true pose), the AR scene (from the AR camera's pose, so drift
/// shows), the UI canvases and the host's overlays. All raylib calls stay on this thread.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly Options opt;
    private readonly List<string> cleanup = new();
    private RenderTexture2D worldRT;   // the camera view at the window size (what is shown and read back)
    private RenderTexture2D worldHiRT; // drawn at SuperSample × that, then filtered down

    /// <summary>
    /// The camera view is drawn at twice the window's resolution and averaged down: multisampling
    /// does not reach render textures, and wall edges and far door frames would shimmer.
    /// </summary>
    public const int SuperSample = 2;
    private bool worldReady;
    private double worldTime;
    private int w, h;
    private TextureCache textures = null!;
    private RlFonts fonts = null!;
    private TextTextures textTex = null!;
    private SceneRenderer scene = null!;
    private UiRenderer ui = null!;
    private Overlays overlays = null!;
    private InputMapper input = null!;
    private string? screenshotRequest;
    private int framesDrawn;
    private volatile string? stopReason;
    private readonly List<string> saveProblems = new();
    private bool screenshotFailed;

    // Resting: a frame whose digest equals the last one shown is not drawn again.
    private ulong lastFrameKey;
    private ulong lastWorldKey;
    private bool worldHigh;        // the kept camera view was drawn supersampled
    private int stillFrames;       // frames since the camera view last changed
    private int framesSinceDrawn;
    private readonly Stopwatch frameClock = Stopwatch.StartNew();
    private double lastFrameStart;

    /// <summary>
    /// A frame is drawn at least this often even when nothing changed (frames), so a window
    /// uncovered by another one is painted again within a second.
    /// </summary>
    public const int KeepAliveFrames = 30;

    /// <summary>While the cheaper path is in use, a view still for this many frames is drawn once more supersampled.</summary>
    public const int RefineAfterFrames = 3;

    public DesktopHost(Options options)
    {
        opt = options;
        string dataDir;
        string keyDir;
        if (opt.Fresh)
        {
            var root = Path.Combine(Path.GetTempPath(), "velto-fresh-" + Guid.NewGuid().ToString("N"));
            cleanup.Add(root);
            dataDir = Path.Combine(root, "data");
            keyDir = Path.Combine(root, "config", "velto", "keys");
        }
        else
        {
            dataDir = Path.GetFullPath(opt.DataDir ?? Options.DefaultDataDir());
            keyDir = VaultKeyBridge.DefaultDirectory();
            if (IsInside(keyDir, dataDir)) keyDir = Path.Combine(Path.GetDirectoryName(dataDir.TrimEnd('/')) ?? dataDir, "velto-keys");
        }
        // A data directory that cannot be written would lose everything silently: this run works in a
        // temporary one instead, says so in the window, and reports it at exit.
        string? unwritable = opt.Fresh ? null : WhyNotWritable(dataDir);
        string? wanted = null;
        if (unwritable != null)
        {
            wanted = dataDir;
            var root = Path.Combine(Path.GetTempPath(), "velto-unsaved-" + Guid.NewGuid().ToString("N"));
            cleanup.Add(root);
            dataDir = Path.Combine(root, "data");
        }
        DataDir = dataDir;
        // A temporary profile is removed at exit; its screenshots are kept in the temporary folder.
        ScreenshotDir = opt.Fresh ? Path.Combine(Path.GetTempPath(), "velto-screenshots") : dataDir.TrimEnd('/') + "-screenshots";
        // Shared routes go beside the data, where the user finds them to send on; those of a temporary profile outlive it, as its screenshots do.
        SharedDir = opt.Fresh ? Path.Combine(Path.GetTempPath(), "velto-shared") : Velto.Cli.Profile.SharedDirFor(dataDir);

        Clock = opt.Screenshot != null || opt.CaptureSigns != null
            ? new SimulatedClockSource(1.0 / 30.0, DateTime.UtcNow) // fixed steps: the same picture every run
            : new RealClockSource();
        Notices.Now = () => Clock.RealtimeSeconds;
        Faces = FontFaces.FindSystem(n => Notices.Once(n));
        // The bridges are the phone's services: they outlive an application restart, so they log to the host.
        var bridgeLog = new PlatformLog { Sink = LogLine };
        Tts = new TtsBridge(bridgeLog, n => Notices.Once(n));
        Ocr = new OcrBridge(bridgeLog, n => Notices.Once(n));
        Keys = new VaultKeyBridge(keyDir, bridgeLog);
        Platform = NewPlatform(opt.Width, opt.Height);
        if (unwritable != null) NoteSaveProblem($"the data directory {wanted} cannot be written ({unwritable}): nothing of this run is kept");
        if (!Ocr.Available) Notices.Once("tesseract not found (install tesseract-ocr): signs read as no text");
        if (Tools.Which("espeak-ng") == null) Notices.Once("espeak-ng not found (install espeak-ng): spoken lines are shown, not heard");

        // The voice language preference of the application ("cn_lang": 1 = Arabic).
        if (opt.Lang != null)
        {
            Platform.Prefs.SetInt("cn_lang", opt.Lang.StartsWith("ar", StringComparison.OrdinalIgnoreCase) ? 1 : 0);
            Platform.Prefs.Save();
        }
        (IHandset handset, Func<Platform, IDesktopWorld> world, IScenarioDriver? scenario) built;
        try
        {
            built = WorldSetup.Create(Platform, opt, Notices);
        }
        catch (Exception)
        {
            // A world or scenario that cannot be read: nothing of this run is left behind.
            Tts.Dispose();
            Platform.Dispose();
            RemoveTemporary();
            throw;
        }
        Handset = built.handset;
        Loop = new EngineLoop(Platform, Handset);
        World = built.world(Platform);
        // The camera image is the world view drawn by this window.
        if (Handset is Velto.Sim.SimHandset sim) sim.CameraImage.Renderer = ReadCameraImage;
        else Platform.CameraImage = new WorldCameraImage(this);
        Scenario = built.scenario;
        RestoreBody();
    }

    /// <summary>The body's pose is kept between runs on the same data (not for a temporary profile or a scenario, which sets its own start).</summary>
    private bool KeepsBody => !opt.Fresh && Scenario == null && !opt.Demo && Handset is Velto.Sim.SimHandset;

    private void RestoreBody()
    {
        if (!KeepsBody || Handset is not Velto.Sim.SimHandset sim) return;
        if (BodyPose.TryLoad(BodyPose.PathFor(DataDir), sim.World, out var floor, out float yaw, out var why)) sim.PlaceBody(floor, yaw);
        else if (why != null) Notices.Once("Starting at the world's entrance: " + why);
    }

    private void KeepBody()
    {
        if (!KeepsBody || Handset is not Velto.Sim.SimHandset sim) return;
        if (!BodyPose.Save(BodyPose.PathFor(DataDir), sim.World.Name, sim.Walker.FloorPosition, sim.Walker.Yaw, out var why))
            Console.Error.WriteLine("velto-desktop: where the user stood was not kept: " + why);
    }

    public Platform Platform { get; private set; }
    public IClockSource Clock { get; }
    public EngineLoop Loop { get; private set; }
    public IHandset Handset { get; private set; }
    public IDesktopWorld World { get; private set; }
    public FontFaces Faces { get; }
    public TtsBridge Tts { get; }
    public OcrBridge Ocr { get; }
    public VaultKeyBridge Keys { get; }
    public Notices Notices { get; } = new();
    public string DataDir { get; }
    public string ScreenshotDir { get; }
    /// <summary>The folder of shared routes ("…-shared" beside the data directory).</summary>
    public string SharedDir { get; }
    public IScenarioDriver? Scenario { get; }
    public double LastReadbackMs { get; private set; }
    /// <summary>Motion blur and low-light noise on the camera picture the application gets.</summary>
    public Render.CameraEffects Effects { get; } = new();

    /// <summary>Frames drawn and frames left as they were (nothing had changed).</summary>
    public int FramesRendered { get; private set; }
    public int FramesRested { get; private set; }

    /// <summary>The GL renderer's name, once the window is open (null where it cannot be asked).</summary>
    public string? GlRenderer { get; private set; }

    /// <summary>True when this run draws the cheaper way (no multisampling, the moving camera view at 1×).</summary>
    public bool CheapPath { get; private set; }

    /// <summary>
    /// The window runs in real time (not the fixed steps of screenshots and sign captures, not the
    /// frame-time benchmark): only then may auto quality take the cheaper path, so fixed-step pictures
    /// stay the same on every machine. The recogniser's images are full quality either way.
    /// </summary>
    private bool RealTime => Clock is RealClockSource && !opt.Bench;

    /// <summary>Frames are left undrawn when nothing changed, except in the frame-time benchmark.</summary>
    private bool Rests => !opt.AlwaysRedraw && !opt.Bench;
    public int Width => w;
    public int Height => h;

    private const string PrefsSaveFailed = "[Prefs] save failed:";

    private void LogLine(LogEntry e)
    {
        Console.Error.WriteLine($"[{e.Level}] {e.Message}");
        if (e.Message.StartsWith(PrefsSaveFailed, StringComparison.Ordinal)) NoteSaveProblem("settings were not saved: " + e.Message[PrefsSaveFailed.Length..].Trim());
        if (e.Message.StartsWith(Velto.NavController.LOG_SAVE_FAILED, StringComparison.Ordinal)) NoteSaveProblem("the route book was not saved: " + e.Message[Velto.NavController.LOG_SAVE_FAILED.Length..].Trim());
    }

    /// <summary>A platform for one run of the application on this window's data directory, clock and bridges.</summary>
    private Platform NewPlatform(int width, int height)
    {
        var p = new Platform(Clock, DataDir);
        p.SharedFilesRoot = SharedDir;
        p.Screen.Resize(width, height);
        p.Screen.TargetFrameRate = 30;
        p.Screen.VSyncCount = 0;
        p.Log.Sink = LogLine;
        if (Faces.HasFonts) p.Ui.Measurer = Faces;
        p.Resources.AddFont("Fonts/Poppins-Regular", false);
        p.Resources.AddFont("Fonts/Poppins-Bold", true);
        p.Bridges.Register(Tts.CreateClass());
        p.Bridges.Register(Ocr.CreateClass());
        p.Bridges.Register(Keys.CreateClass());
        return p;
    }

    /// <summary>Installs the application on a platform; set by the program, used again at every restart.</summary>
    public Action<Platform>? InstallApp { get; set; }

    /// <summary>
    /// Ends the application and starts it again on the same data directory, key store and clock,
    /// as a user closing and reopening it: a new platform, the given handset (the phone's sensors
    /// start afresh; the caller puts the body where it stood), the application installed again.
    /// </summary>
    public void Restart(Velto.Sim.SimHandset handset)
    {
        if (World is not SimDesktopWorld old) throw new InvalidOperationException("only a simulated world can be restarted");
        Tts.Stop();
        Platform.Dispose();
        Platform = NewPlatform(w > 0 ? w : opt.Width, h > 0 ? h : opt.Height);
        Handset = handset;
        Loop = new EngineLoop(Platform, handset);
        if (input != null) Loop.HostInput = input.DeliverPointerAndTyping;
        // The same world drawn: its view and prepared textures are kept.
        World = new SimDesktopWorld(handset, old.SimView);
        handset.CameraImage.Renderer = ReadCameraImage;
        InstallApp?.Invoke(Platform);
    }

    /// <summary>What could not be saved during the run (shown in the window, reported at exit).</summary>
    public IReadOnlyList<string> SaveProblems
    {
        get
        {
            lock (saveProblems) return saveProblems.ToList();
        }
    }

    /// <summary>Something the run was asked to do failed (a bundle installation): shown, and the exit code is 1.</summary>
    public void NoteRunProblem(string what) => NoteSaveProblem(what);

    private void NoteSaveProblem(string what)
    {
        lock (saveProblems)
        {
            if (saveProblems.Contains(what)) return;
            saveProblems.Add(what);
        }
        Notices.Show(char.ToUpperInvariant(what[0]) + what[1..], 10);
    }

    /// <summary>Null when files can be created in the directory (made if missing), else why not.</summary>
    private static string? WhyNotWritable(string dir)
    {
        try
        {
            Velto.Cli.PrivateFiles.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-test-" + Guid.NewGuid().ToString("N"));
            Velto.Cli.PrivateFiles.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Ends the run after the current frame, as closing the window does (any thread).</summary>
    public void RequestStop(string reason) => stopReason ??= reason;

    private static bool IsInside(string path, string dir)
    {
        var p = Path.GetFullPath(path).TrimEnd('/') + "/";
        var d = Path.GetFullPath(dir).TrimEnd('/') + "/";
        return p.StartsWith(d, StringComparison.Ordinal);
    }

    /// <summary>Opens the window (the caller has checked that a display exists).</summary>
    public void Open()
    {
        SetTraceLogLevel(TraceLogLevel.Error);
        // Multisampling smooths the AR scene and the interface drawn on the window; screenshots show it too.
        // A person at a software driver gets none: there it costs every core a share of each frame.
        bool cheap = opt.Quality == RenderQuality.Low || (opt.Quality == RenderQuality.Auto && RealTime && GlDriver.LikelySoftware());
        SetConfigFlags(ConfigFlags.ResizableWindow | (!opt.Bench && !cheap ? ConfigFlags.Msaa4xHint : 0));
        InitWindow(opt.Width, opt.Height, "Velto");
        SetExitKey(KeyboardKey.Null);
        GlRenderer = GlDriver.Renderer();
        if (opt.Quality == RenderQuality.Auto && RealTime && GlDriver.IsSoftware(GlRenderer)) cheap = true;
        CheapPath = cheap;
        if (cheap && opt.Quality == RenderQuality.Auto)
            Notices.Once($"Software GL driver ({GlRenderer ?? "no GPU found"}): drawing the cheaper way; --render-quality high for full quality");
        // Screenshots, sign captures and the benchmark run on fixed steps as fast as the machine allows.
        SetTargetFPS(opt.Bench || opt.Screenshot != null || opt.CaptureSigns != null ? 0 : 30);
        w = GetScreenWidth();
        h = GetScreenHeight();
        Platform.Screen.Resize(w, h);
        LoadWorldTargets();
        textures = new TextureCache();
        fonts = new RlFonts(Faces);
        textTex = new TextTextures(fonts);
        scene = new SceneRenderer(textures, textTex);
        ui = new UiRenderer(textures, fonts);
        overlays = new Overlays(this, fonts) { ShowTruth = opt.ShowTruth, ShowHelp = opt.ShowHelp };
        input = new InputMapper(this, overlays);
        Loop.HostInput = input.DeliverPointerAndTyping;
        World.View.Prepare(textTex);
    }

    public void RequestScreenshot(string path) => screenshotRequest = path;

    /// <summary>Runs until the window closes (or the screenshot/bench frame count is reached).</summary>
    public int Run()
    {
        if (opt.Bench) return Bench();
        if (opt.CaptureSigns != null) return SignCapture.Run(this, opt);
        // A screenshot alone draws 30 frames; with a scenario and no --frames it waits for the scenario's end.
        int? limit = opt.FrameLimit ?? (opt.Screenshot != null && Scenario == null ? Options.DefaultFrames : null);
        bool untilScenarioEnds = opt.Screenshot != null && opt.FrameLimit == null && Scenario != null;
        while (!WindowShouldClose() && !input.QuitRequested && stopReason == null)
        {
            bool last = (limit is int n && framesDrawn >= n - 1) || (untilScenarioEnds && Scenario!.Finished);
            if (opt.Screenshot != null && last) screenshotRequest = Path.GetFullPath(opt.Screenshot);
            Frame();
            if (last) break;
        }
        return ExitCode();
    }

    /// <summary>0 when the run did all it was asked; otherwise 1, with each reason on standard error.</summary>
    private int ExitCode()
    {
        int code = 0;
        if (opt.FrameLimit != null || opt.Screenshot != null)
            Console.Error.WriteLine($"velto-desktop: drew {FramesRendered} of {framesDrawn} frames ({FramesRested} showed nothing new)");
        if (stopReason != null) Console.Error.WriteLine("velto-desktop: stopped by " + stopReason);
        if (screenshotFailed) code = 1;
        if (Scenario is WindowScenario ws)
        {
            if (ws.Failure != null) code = 1;
            else if (!ws.Finished)
            {
                Console.Error.WriteLine($"velto-desktop: scenario unfinished at step {Math.Max(0, ws.StepIndex)} ({ws.CurrentStep ?? "not started"}) after {framesDrawn} frames");
                code = 1;
            }
        }
        foreach (var p in SaveProblems)
        {
            Console.Error.WriteLine("velto-desktop: " + p);
            code = 1;
        }
        return code;
    }

    /// <summary>One whole frame: input, the engine loop, drawing.</summary>
    public void Frame()
    {
        double start = frameClock.Elapsed.TotalSeconds;
        // The window's own clock: raylib's frame time spans every frame left undrawn since the last drawn one.
        float realDt = lastFrameStart > 0 ? (float)(start - lastFrameStart) : 1f / 30f;
        lastFrameStart = start;
        if (IsWindowResized() || GetScreenWidth() != w || GetScreenHeight() != h)
        {
            w = Math.Max(1, GetScreenWidth());
            h = Math.Max(1, GetScreenHeight());
            Platform.Screen.Resize(w, h);
            UnloadWorldTargets();
            LoadWorldTargets();
            worldReady = false;
        }
        float dt = Math.Clamp(realDt, 0f, 1f / 3f);
        if (framesDrawn == 0 || Clock is SimulatedClockSource) dt = 1f / 30f;
        input.HostKeys();
        Scenario?.BeforeFrame(this);
        if (!Loop.Paused)
        {
            // The benchmark walks down the corridor so the view keeps changing.
            var body = opt.Bench ? new BodyInput { Forward = InputMapper.WalkSpeed, TurnDeg = 0.1f } : input.Body(dt);
            World.Drive(body, dt);
            Loop.RunFrame();
            Scenario?.AfterFrame(this);
            overlays.Record();
        }
        Draw();
        framesDrawn++;
    }

    public int FramesDrawn => framesDrawn;

    /// <summary>What the camera view depends on: the phone's true pose, the lens, the window's size.</summary>
    private ulong WorldKey()
    {
        var k = new FrameSignature();
        k.Add(w);
        k.Add(h);
        k.Add(World.LensCovered);
        if (!World.LensCovered)
        {
            k.Add(World.TruePosition);
            k.Add(World.TrueRotation);
            k.Add(World.FieldOfView);
            k.Add(World.View.ChangeKey);
        }
        return k.Value;
    }

    /// <summary>What the whole window would show: the camera view, the AR scene from the AR camera, the interface, the overlays.</summary>
    private ulong FrameKey(ulong worldKey)
    {
        var k = new FrameSignature();
        k.Add(worldKey);
        k.Add(Loop.Paused);
        if (!Loop.Paused)
        {
            // The AR camera matters only when there is something to draw with it.
            bool ar = !World.LensCovered && Platform.ArCamera is { } c && c.Object.ActiveInHierarchy && SceneRenderer.HasContent(Platform);
            k.Add(ar);
            if (ar)
            {
                k.Add(Platform.ArCamera!.FieldOfView);
                k.AddScene(Platform);
            }
            k.AddUi(Platform);
            overlays.AddTo(ref k);
        }
        return k.Value;
    }

    private void Draw()
    {
        ulong worldKey = WorldKey();
        bool worldChanged = !worldReady || worldKey != lastWorldKey;
        stillFrames = worldChanged ? 0 : stillFrames + 1;
        // The cheaper path draws a moving view at 1×; once it is still, one supersampled drawing is kept.
        bool refine = CheapPath && opt.Quality != RenderQuality.Low && !worldHigh && stillFrames >= RefineAfterFrames;
        ulong frameKey = FrameKey(worldKey);
        // A view kept because the pose did not change is the camera's picture of this moment too.
        if (!worldChanged) worldTime = Platform.Clock.TimeAsDouble;
        if (Rests && !worldChanged && !refine && frameKey == lastFrameKey && !ArCameraMoved() && screenshotRequest == null && framesSinceDrawn < KeepAliveFrames)
        {
            Rest();
            return;
        }
        framesSinceDrawn = 0;
        FramesRendered++;
        textures.Sweep();
        // Bakes what changed since the last frame (a sign look asked for), outside any drawing mode.
        World.View.Prepare(textTex);
        scene.Prepare(Platform);
        if (worldChanged || refine) DrawWorldView(high: !CheapPath || refine);
        lastWorldKey = worldKey;
        lastFrameKey = frameKey;
        if (Platform.ArCamera is { } arCam) lastArPose = (arCam.Transform.Position, arCam.Transform.Rotation);
        BeginDrawing();
        ClearBackground(RColor.Black);
        if (Loop.Paused)
        {
            overlays.DrawPaused(w, h);
        }
        else
        {
            DrawTextureRec(worldRT.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RColor.White);
            if (!World.LensCovered && Platform.ArCamera is { } cam && cam.Object.ActiveInHierarchy)
            {
                if (SceneRenderer.HasContent(Platform))
                    SceneRenderer.OccludeWith(World.View, RaylibFrame.Camera(World.TruePosition, World.TrueRotation, World.FieldOfView), World.TruePosition);
                var t = cam.Transform;
                BeginMode3D(RaylibFrame.Camera(t.Position, t.Rotation, cam.FieldOfView));
                scene.Draw(Platform, t.Position);
                EndMode3D();
            }
            ui.Draw(Platform, w, h);
            overlays.Draw(w, h);
        }
        if (screenshotRequest != null)
        {
            SaveScreen(screenshotRequest);
            screenshotRequest = null;
        }
        EndDrawing();
    }

    private (Vector3 pos, Quaternion rot) lastArPose;

    /// <summary>
    /// The AR camera has moved since the last drawn frame by more than the tracking's own jitter at
    /// rest (2 mm, 0.05°), while there is an AR scene to draw with it.
    /// </summary>
    private bool ArCameraMoved()
    {
        if (World.LensCovered || Platform.ArCamera is not { } cam || !cam.Object.ActiveInHierarchy || !SceneRenderer.HasContent(Platform)) return false;
        var t = cam.Transform;
        if (Vector3.Distance(t.Position, lastArPose.pos) > 0.002f) return true;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(t.Rotation), Quaternion.Normalize(lastArPose.rot))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI > 0.05f;
    }

    /// <summary>A frame that shows nothing new: the window keeps what it shows; input is still read and the frame paced.</summary>
    private void Rest()
    {
        FramesRested++;
        framesSinceDrawn++;
        PollInputEvents();
        if (Clock is RealClockSource)
        {
            double left = 1.0 / 30.0 - (frameClock.Elapsed.TotalSeconds - lastFrameStart);
            if (left > 0) WaitTime(left);
        }
    }

    private void LoadWorldTargets()
    {
        worldRT = LoadRenderTexture(w, h);
        worldHiRT = LoadRenderTexture(w * SuperSample, h * SuperSample);
        // Bilinear at the half-way points of a 2× image is the average of each 2 × 2 block.
        SetTextureFilter(worldHiRT.Texture, TextureFilter.Bilinear);
    }

    private void UnloadWorldTargets()
    {
        UnloadRenderTexture(worldRT);
        UnloadRenderTexture(worldHiRT);
    }

    /// <summary>
    /// The camera view: the world from the true pose, or black while the lens is covered. High: drawn at
    /// <see cref="SuperSample"/> × the window and averaged down; otherwise straight at the window's size.
    /// </summary>
    private void DrawWorldView(bool high)
    {
        worldHigh = high;
        worldReady = true;
        worldTime = Platform.Clock.TimeAsDouble;
        if (!high)
        {
            BeginTextureMode(worldRT);
            DrawWorld();
            EndTextureMode();
            return;
        }
        BeginTextureMode(worldHiRT);
        DrawWorld();
        EndTextureMode();
        BeginTextureMode(worldRT);
        ClearBackground(RColor.Black);
        DrawTexturePro(worldHiRT.Texture, new Rectangle(0, 0, w * SuperSample, -h * SuperSample), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
        EndTextureMode();
    }

    private void DrawWorld()
    {
        if (World.LensCovered) ClearBackground(new RColor(6, 6, 8, 255));
        else
        {
            ClearBackground(World.View.Sky);
            BeginMode3D(RaylibFrame.Camera(World.TruePosition, World.TrueRotation, World.FieldOfView));
            World.View.Draw(World.TruePosition);
            EndMode3D();
        }
    }

    /// <summary>Saves the window as PNG; the folder must exist (nothing is created outside the data directory).</summary>
    private unsafe void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        string? why = null;
        var dir = Path.GetDirectoryName(full);
        if (Directory.Exists(full)) why = "it is a folder";
        else if (dir != null && !Directory.Exists(dir)) why = "the folder " + dir + " does not exist";
        if (why == null)
        {
            var img = LoadImageFromScreen();
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, rgba, 0, rgba.Length);
            int iw = img.Width, ih = img.Height;
            UnloadImage(img);
            try
            {
                using var ms = new MemoryStream();
                new StbImageWriteSharp.ImageWriter().WritePng(rgba, iw, ih, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
                Velto.Cli.PrivateFiles.WriteAllBytes(full, ms.ToArray());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
            }
        }
        if (why == null)
        {
            Notices.Show("Screenshot saved: " + path, replaces: "Screenshot ");
            Console.Error.WriteLine("velto-desktop: screenshot " + path);
            return;
        }
        screenshotFailed = true;
        Notices.Show("Screenshot failed: " + path, replaces: "Screenshot ");
        Console.Error.WriteLine("velto-desktop: cannot write screenshot " + path + ": " + why);
    }

    /// <summary>The last camera view as RGBA, first row at the top; null before the first frame.</summary>
    public unsafe ArCpuImage? ReadCameraImage()
    {
        if (!worldReady) return null;
        var sw = Stopwatch.StartNew();
        // What the recogniser reads is always the full-quality view.
        if (!worldHigh) DrawWorldView(high: true);
        var img = LoadImageFromTexture(worldRT.Texture);
        ImageFlipVertical(ref img);
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
        if (Handset is Velto.Sim.SimHandset sim) Effects.Apply(bytes, img.Width, img.Height, sim, sim.ArCamera?.FieldOfView ?? 60f, framesDrawn);
        var result = new ArCpuImage(img.Width, img.Height, bytes, worldTime);
        UnloadImage(img);
        LastReadbackMs = sw.Elapsed.TotalMilliseconds;
        return result;
    }

    private int Bench()
    {
        // Warm up: the first frames compile shaders and fill caches.
        for (int i = 0; i < 20; i++) Frame();
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < opt.BenchFrames; i++)
        {
            sw.Restart();
            Frame();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var reads = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            using var im = ReadCameraImage();
            reads.Add(LastReadbackMs);
        }
        static double P(List<double> v, double p)
        {
            var s = v.OrderBy(x => x).ToArray();
            double k = (s.Length - 1) * p;
            int lo = (int)Math.Floor(k), hi = (int)Math.Ceiling(k);
            return s[lo] + (s[hi] - s[lo]) * (k - lo);
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "scene: {0}, {1} x {2} px, renderer {3}", World.Name, w, h, "raylib (OpenGL)"));
        Console.WriteLine(string.Format(inv, "frame time over {0} frames: mean {1:0.00} ms, p50 {2:0.00} ms, p99 {3:0.00} ms, max {4:0.00} ms",
            times.Count, times.Average(), P(times, 0.5), P(times, 0.99), times.Max()));
        Console.WriteLine(string.Format(inv, "camera image read-back ({0} x {1} RGBA) over {2}: p50 {3:0.00} ms, p99 {4:0.00} ms",
            w, h, reads.Count, P(reads, 0.5), P(reads, 0.99)));
        return 0;
    }

    public void Dispose()
    {
        KeepBody();
        if (IsWindowReady())
        {
            overlays?.Dispose();
            textTex?.Dispose();
            fonts?.Dispose();
            textures?.Dispose();
            UnloadWorldTargets();
            CloseWindow();
        }
        Tts.Dispose();
        Platform.Dispose();
        RemoveTemporary();
    }

    private void RemoveTemporary()
    {
        foreach (var d in cleanup)
        {
            try
            {
                if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed class WorldCameraImage(DesktopHost host) : IArCameraImageSource
    {
        public bool TryAcquireLatestCpuImage(out ArCpuImage? image)
        {
            image = host.ReadCameraImage();
            return image != null;
        }
    }
}
