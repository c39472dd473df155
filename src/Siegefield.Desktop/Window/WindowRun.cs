using Raylib_cs;
using Siegefield.Desktop.Rendering;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Quality;

namespace Siegefield.Desktop.Window;

/// <summary>
/// The frames of a run in a real window: input from the window (or the script), the step, then
/// the picture: the field through the main camera, the immediate-mode boxes, the interface. The
/// field is gathered into one of two pictures: while a frame's field is handed to the driver from
/// one (with a copy of the camera it was gathered for), the next frame is stepped and gathered into
/// the other on a thread of its own, and the interface is drawn once that step is done. The swap
/// then shows the frame. Nothing but the field's drawing runs beside the step, and the field reads
/// only its picture, so the game is stepped exactly as if frame after frame were drawn in turn.
/// </summary>
internal sealed class WindowRun : IDisposable
{
    public const int StartWidth = 1280;
    public const int StartHeight = 720;

    private readonly GameRun run;
    private readonly FieldRenderer field;
    private readonly FieldPicture[] pictures = { new(), new() };
    private readonly GuiBoxPainter boxes = new();
    private readonly RaylibInput input = new();
    private readonly AudioPlayer audio;
    private readonly Action<Camera, int, int, int, int> drawCameraView;
    private readonly Action<Engine.UI.CameraView, Engine.UI.UiRect, float> drawViewMarks;
    private readonly QualityApplier quality;
    private readonly Action<int, int, int, int> drawMainView;
    private readonly SliceWorker stepper;

    // The picture the frame being drawn was gathered into (the other takes the next frame), and whether each holds a gathered field.
    private int front;
    private readonly bool[] gathered = new bool[2];
    private float stepSeconds;

    private WindowRun(GameRun run)
    {
        this.run = run;
        field = new FieldRenderer();
        quality = new QualityApplier { SoftwareDrawn = GraphicsDriver.IsSoftware(GraphicsDriver.RendererName()) };
        audio = AudioPlayer.Open(LogLevel(run));
        run.SoundDevice = audio.Ready;
        drawCameraView = DrawCameraView;
        drawViewMarks = MinimapMarks.DrawOver;
        drawMainView = DrawMainView;
        stepper = new SliceWorker(_ => StepAndGather(), 0, "World step");
    }

    public static int Run(GameRun run)
    {
        // raylib talks on standard output; keep it quiet, and silent when the report goes there.
        Raylib.SetTraceLogLevel(LogLevel(run));
        if (!HasDisplay())
        {
            run.WriteError("cannot open a window: no display is set (DISPLAY or WAYLAND_DISPLAY); --headless runs without one");
            return 1;
        }
        var (width, height) = run.Options.WindowSize ?? (StartWidth, StartHeight);
        if (!OpenWindow(QualitySettings.Of(run.World), width, height))
        {
            run.WriteError("cannot open a window here (is there a display?); --headless runs without one");
            return 1;
        }
        try
        {
            // The game has its own menus behind the escape key; only closing the window quits.
            Raylib.SetExitKey(KeyboardKey.Null);
            using var window = new WindowRun(run);
            return window.Loop();
        }
        finally
        {
            UiRenderer.Unload();
            Raylib.CloseWindow();
        }
    }

    private static TraceLogLevel LogLevel(GameRun run) => run.Options.Report == "-" ? TraceLogLevel.None : TraceLogLevel.Warning;

    /// <summary>
    /// Opens the window and picks the quality the platform starts on (what a first run stores):
    /// High on a graphics card; Medium, without anti-aliasing, where the processor draws (a
    /// virtual display, a machine without a graphics card), since every extra sample costs it
    /// dearly. Anti-aliasing is the settings' business from then on (see <see cref="QualityApplier"/>).
    /// </summary>
    private static bool OpenWindow(QualitySettings quality, int width, int height)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Siegefield");
        if (!Raylib.IsWindowReady())
            return false;
        bool software = GraphicsDriver.IsSoftware(GraphicsDriver.RendererName());
        // Where the processor draws, its frame's scratch memory stays with the program (see KeepDriverMemory).
        if (software)
            GraphicsDriver.KeepDriverMemory();
        quality.SetQualityLevel(software ? SoftwareQuality : HardwareQuality);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    private const int SoftwareQuality = 1;
    private const int HardwareQuality = 2;

    /// <summary>On Linux a window needs an X or Wayland display; raylib crashes rather than fails without one.</summary>
    private static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    private int Loop()
    {
        var world = run.World;
        var screenshot = run.Options.Screenshot;
        bool captured = false, attempted = false;
        UiRenderer.DrawCameraView = drawCameraView;
        UiRenderer.DrawViewMarks = drawViewMarks;
        try
        {
            bool more = !run.Finished && !Raylib.WindowShouldClose();
            bool last = false;
            if (more)
            {
                // The first frame is stepped and gathered before anything is drawn.
                last = PrepareStep(world);
                Step();
                quality.Apply(QualitySettings.Of(world), field, pictures, audio);
                front = 1;
                Gather(world, 1);
            }
            while (more)
            {
                bool drawingLast = last;
                Raylib.BeginDrawing();
                // The settings the last step left, for this frame's drawing and the next one's gathering.
                quality.Apply(QualitySettings.Of(world), field, pictures, audio);
                more = !run.Finished && !Raylib.WindowShouldClose();
                if (more)
                {
                    last = PrepareStep(world);
                    stepper.Go();
                }
                DrawField();
                if (more)
                    stepper.WaitDone();
                DrawInterface(world);
                if (drawingLast && screenshot is not null)
                {
                    captured = Capture(screenshot);
                    attempted = true;
                }
                // Where the processor draws, its threads finish this frame while the next one is
                // gathered; the swap then waits only for what is left of the drawing.
                Rlgl.DrawRenderBatchActive();
                GraphicsDriver.Flush();
                long presentStarted = DrawTimes.Start();
                Raylib.EndDrawing();
                DrawTimes.Stop(DrawSection.Present, presentStarted);
                DrawTimes.EndFrame();
                audio.Update(world);
                if (more)
                    front = 1 - front;
            }
            if (screenshot is not null && !attempted)
            {
                // The run ended early (the window closed or the game quit): save what it shows now.
                Raylib.BeginDrawing();
                if (!gathered[front])
                    Gather(world, front);
                DrawField();
                DrawInterface(world);
                captured = Capture(screenshot);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            UiRenderer.DrawCameraView = null;
            UiRenderer.DrawViewMarks = null;
            DrawTimes.Write(Console.Error);
        }
        return screenshot is not null && !captured ? 1 : 0;
    }

    /// <summary>
    /// What the next frame's step needs from the window, read here on the window's thread: its size,
    /// the input (unless a script drives), the frame's time. Whether that frame is the run's last.
    /// </summary>
    private bool PrepareStep(World world)
    {
        // F11 switches between the window and the whole screen; the interface follows the new size.
        if (!run.ScriptDrives && Raylib.IsKeyPressed(KeyboardKey.F11))
            Raylib.ToggleFullscreen();
        world.Screen.width = Raylib.GetScreenWidth();
        world.Screen.height = Raylib.GetScreenHeight();
        if (!run.ScriptDrives)
            input.Feed(world.Input);
        stepSeconds = (float)(run.Options.FixedStep ?? Raylib.GetFrameTime());
        return run.LastFrameNext;
    }

    private void Step()
    {
        long stepStarted = DrawTimes.Start();
        run.Step(stepSeconds);
        DrawTimes.Stop(DrawSection.Step, stepStarted);
    }

    /// <summary>The next frame, on the stepping thread: the step, then its field gathered into the picture not being drawn.</summary>
    private void StepAndGather()
    {
        Step();
        Gather(run.World, 1 - front);
    }

    private void Gather(World world, int into)
    {
        gathered[into] = false;
        var camera = world.MainCamera;
        if (camera is null)
            return;
        long gatherStarted = DrawTimes.Start();
        pictures[into].Gather(world, camera);
        DrawTimes.Stop(DrawSection.Gather, gatherStarted);
        gathered[into] = true;
    }

    /// <summary>Draws the field from the frame's picture: it reads nothing of the world, which may be stepping on meanwhile.</summary>
    private void DrawField()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 30, 255));
        field.BeginFrame();
        if (gathered[front])
            quality.DrawField(drawMainView, w, h);
    }

    /// <summary>The interface over the field, once the world is no longer stepping.</summary>
    private void DrawInterface(World world)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        long interfaceStarted = DrawTimes.Start();
        UiRenderer.Draw(world, w, h);
        DrawTimes.Stop(DrawSection.Interface, interfaceStarted);
        // Over the interface: the minimap's view outline sits on the minimap.
        boxes.Paint(world);
    }

    /// <summary>The main camera's view over the whole of what is drawn into (the window, or the anti-aliasing target).</summary>
    private void DrawMainView(int w, int h, int targetW, int targetH)
    {
        var picture = pictures[front];
        field.Draw(picture, picture.View, 0, 0, w, h, targetW, targetH);
    }

    /// <summary>Draws another camera's view (a minimap) into a rectangle of the screen, top-left origin.</summary>
    private void DrawCameraView(Camera camera, int x, int y, int w, int h)
    {
        if (!gathered[front])
        {
            pictures[front].Gather(run.World, camera);
            gathered[front] = true;
        }
        field.Draw(pictures[front], camera, x, y, w, h);
    }

    /// <summary>
    /// Saves the screen as a PNG. The picture is encoded in memory and written by us, not by raylib,
    /// which reports a file it could only write in part (a full disk) as saved.
    /// </summary>
    private bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var png = EncodePng(image);
            if (png is null)
            {
                run.WriteError($"--screenshot: could not save '{path}': the picture could not be encoded");
                return false;
            }
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            run.WriteError($"--screenshot: could not save '{path}': {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static unsafe byte[]? EncodePng(Image image)
    {
        int size = 0;
        var fileType = ".png\0"u8;
        byte* data;
        fixed (byte* type = fileType)
            data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data is null || size <= 0)
            return null;
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    public void Dispose()
    {
        audio.Dispose();
        quality.Dispose();
        stepper.Dispose();
        field.Dispose();
        foreach (var picture in pictures)
            picture.Dispose();
    }
}
