using System.Numerics;
using Raylib_cs;

// A bare raylib window with the game's own flags (resizable, vsync, 60 frames/s, no MSAA) drawing a scene of
// the size the game draws: the run (two lanes, two players, shapes coming in, a score, two jump pads) or the
// idle menu (a title and buttons over a slowly changing background). raylib's built-in font, nothing read from
// disk, no sound: the least a raylib program showing such a picture does.
// With TARNWICK_FIRST_FRAME_FILE set it writes when its first frame was shown, as the game does.
// Usage: Tarnwick.Floor run|menu FRAMES
string scene = args.Length > 0 ? args[0] : "run";
int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Tarnwick floor");
Raylib.SetTargetFPS(60);
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    // Drawn on the game's 1920x1080 canvas, scaled into the window as the game does.
    float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
    float s = MathF.Min(w / 1920f, h / 1080f);
    Raylib.ClearBackground(Color.Black);
    Rlgl.PushMatrix();
    Rlgl.Translatef((w - 1920 * s) / 2, (h - 1080 * s) / 2, 0);
    Rlgl.Scalef(s, s, 1);
    if (scene == "menu") Floor.Menu(f); else Floor.Run(f);
    Rlgl.PopMatrix();
    Raylib.EndDrawing();
    // The bench's "first frame shown": the monotonic clock's nanoseconds once this frame is presented, as the game writes them.
    if (f == 0 && Environment.GetEnvironmentVariable("TARNWICK_FIRST_FRAME_FILE") is { Length: > 0 } shown)
        File.WriteAllText(shown, ((long)(System.Diagnostics.Stopwatch.GetTimestamp() * (1e9 / System.Diagnostics.Stopwatch.Frequency))).ToString(System.Globalization.CultureInfo.InvariantCulture));
    // A look at what it draws: FLOOR_SHOT=name.png (raylib writes it in the working folder).
    if (f == frames - 1 && Environment.GetEnvironmentVariable("FLOOR_SHOT") is { Length: > 0 } shot) Raylib.TakeScreenshot(shot);
}
Raylib.CloseWindow();

static class Floor
{
    static readonly Color Red = new(235, 75, 90, 255), Blue = new(50, 150, 235, 255), Ground = new(235, 232, 245, 255);

    public static void Run(int f)
    {
        Raylib.DrawRectangle(0, 0, 1920, 450, new Color(60, 28, 42, 255));
        Raylib.DrawRectangle(0, 495, 1920, 380, new Color(24, 34, 62, 255));
        Raylib.DrawRectangle(0, 450, 1920, 45, Ground);
        Raylib.DrawRectangle(0, 830, 1920, 45, Ground);
        // The players, each with a short trail.
        for (int i = 0; i < 8; i++) Raylib.DrawCircle(200 - i * 14, 400 + (i % 3) * 4, 6 - i * 0.6f, new Color(235, 75, 90, 160 - i * 18));
        Raylib.DrawCircle(240, 403, 45, Red);
        Raylib.DrawCircleLines(240, 403, 45, Color.White);
        Raylib.DrawRectangleRounded(new Rectangle(200, 750, 80, 80), 0.2f, 8, Blue);
        // Six shapes coming in along the lanes.
        for (int i = 0; i < 6; i++)
        {
            float x = 1920 - (f * 9 + i * 330) % 2100;
            float y = i % 2 == 0 ? 403 : 790;
            Raylib.DrawPoly(new Vector2(x, y - (i % 3 == 0 ? 150 : 0)), 5 + i % 3, 42, f, i % 2 == 0 ? Red : Blue);
            Raylib.DrawPolyLinesEx(new Vector2(x, y - (i % 3 == 0 ? 150 : 0)), 5 + i % 3, 42, f, 4, Color.White);
        }
        Raylib.DrawText((f / 30).ToString(System.Globalization.CultureInfo.InvariantCulture), 930, 30, 90, Color.White);
        Raylib.DrawRectangleRounded(new Rectangle(1760, 20, 120, 120), 0.25f, 8, new Color(70, 60, 100, 255));
        Raylib.DrawRectangleRounded(new Rectangle(30, 900, 900, 160), 0.1f, 8, new Color(195, 60, 75, 255));
        Raylib.DrawRectangleRounded(new Rectangle(990, 900, 900, 160), 0.1f, 8, new Color(50, 125, 200, 255));
        Raylib.DrawText("JUMP", 400, 940, 60, Color.White);
        Raylib.DrawText("JUMP", 1360, 940, 60, Color.White);
        Raylib.DrawText("W / Up / F / LB", 380, 1015, 30, Color.LightGray);
        Raylib.DrawText("S / Down / J / RB", 1340, 1015, 30, Color.LightGray);
    }

    public static void Menu(int f)
    {
        var hsv = Raylib.ColorFromHSV(f * 0.6f % 360, 0.35f, 0.22f);
        Raylib.DrawRectangle(0, 0, 1920, 1080, hsv);
        Raylib.DrawText("TARN", 560, 90, 170, Red);
        Raylib.DrawText("WICK", 1080, 90, 170, Blue);
        string[] labels = ["Play", "Statistics", "Shapes", "Settings"];
        for (int i = 0; i < labels.Length; i++)
        {
            var r = new Rectangle(710, 400 + i * 150, 500, 120);
            Raylib.DrawRectangleRounded(r, 0.3f, 8, new Color(80, 200, 120, 255));
            Raylib.DrawRectangleRoundedLinesEx(r, 0.3f, 8, 4, Color.White);
            Raylib.DrawText(labels[i], 800, 435 + i * 150, 60, Color.White);
        }
        Raylib.DrawCircle(400, 600, 90, Red);
        Raylib.DrawRectangleRounded(new Rectangle(1430, 510, 180, 180), 0.2f, 8, Blue);
        Raylib.DrawText("Best 64", 60, 1000, 50, Color.White);
    }
}
