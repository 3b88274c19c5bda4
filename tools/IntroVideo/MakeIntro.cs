// Draws the sample game's intro clip frame by frame (a tile climbing the powers of two up to 2048 on the
// game's colours) and encodes it with the ffmpeg command line (Debian package "ffmpeg") to
// H.264 in MP4 (silent: the game's music plays on under it), which the player's video backend plays. No recorded or outside material. Run once
// and commit the clip:
//   dotnet run tools/IntroVideo/MakeIntro.cs -- content/Assets/Brindlow/Video/intro.mp4
// The captions shown over it are timed in the game's scripts (game/screens/Title.lua), texts localized.
using System.Diagnostics;

const int W = 360, H = 640, Fps = 30, Seconds = 4;
string output = args.Length > 0 ? args[0] : "intro.mp4";
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);

(byte r, byte g, byte b) Bg = (250, 248, 239), Board = (187, 173, 160), Cell = (205, 193, 180);
var tiles = new Dictionary<int, (byte, byte, byte)>
{
    [2] = (238, 228, 218), [4] = (237, 224, 200), [8] = (242, 177, 121), [16] = (245, 149, 99),
    [32] = (246, 124, 95), [64] = (246, 94, 59), [128] = (237, 207, 114), [256] = (237, 204, 97),
    [512] = (237, 200, 80), [1024] = (237, 197, 63), [2048] = (237, 194, 46),
};

string tmp = Path.Combine(Path.GetTempPath(), $"brindlow-intro-{Environment.ProcessId}");
Directory.CreateDirectory(tmp);
string video = Path.Combine(tmp, "frames.rgb");
try
{
    using (var f = File.Create(video))
    {
        var frame = new byte[W * H * 3];
        for (int i = 0; i < Fps * Seconds; i++)
        {
            Draw(frame, i / (double)Fps);
            f.Write(frame);
        }
    }
    Run("-hide_banner", "-loglevel", "error", "-nostdin", "-y",
        "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{W}x{H}", "-r", Fps.ToString(), "-i", video,
        "-map_metadata", "-1", "-c:v", "libx264", "-preset", "veryslow", "-crf", "30", "-pix_fmt", "yuv420p",
        "-an", "-movflags", "+faststart", "-fflags", "+bitexact", output);
    Console.WriteLine($"{output}: {Seconds} s, {W}x{H} at {Fps} fps, {new FileInfo(output).Length} bytes");
}
finally
{
    Directory.Delete(tmp, true);
}

void Draw(byte[] px, double t)
{
    Fill(px, 0, 0, W, H, Bg);
    // The board: 4x4 cells, centred.
    int size = 300, gap = 10, cell = (size - 5 * gap) / 4, x0 = (W - size) / 2, y0 = 200;
    Fill(px, x0, y0, size, size, Board);
    for (int r = 0; r < 4; r++)
        for (int c = 0; c < 4; c++)
            Fill(px, x0 + gap + c * (cell + gap), y0 + gap + r * (cell + gap), cell, cell, Cell);
    // One tile per half second climbs the powers of two along a snake path; the last one (2048) grows big.
    int step = Math.Min((int)(t / 0.33), 10);
    double within = Math.Clamp((t - step * 0.33) / 0.12, 0, 1);
    int value = 2 << step;
    int pos = step % 16, row = pos / 4, col = row % 2 == 0 ? pos % 4 : 3 - pos % 4;
    double grow = step < 10 ? 0.6 + 0.4 * within : 1 + 0.6 * Math.Clamp((t - 3.3) / 0.5, 0, 1);
    int s = (int)(cell * grow);
    int cx = x0 + gap + col * (cell + gap) + cell / 2, cy = y0 + gap + row * (cell + gap) + cell / 2;
    if (step == 10) { cx = W / 2; cy = y0 + size / 2; }
    Fill(px, cx - s / 2, cy - s / 2, s, s, tiles[Math.Min(value, 2048)]);
    // The value as bars (one per doubling) so the growth reads without text.
    int bars = step + 1, bw = Math.Max(2, s / 16), total = bars * bw * 2 - bw;
    for (int k = 0; k < bars; k++)
        Fill(px, cx - total / 2 + k * bw * 2, cy - s / 6, bw, s / 3, value <= 4 ? ((byte)119, (byte)110, (byte)101) : ((byte)249, (byte)246, (byte)242));
}

void Fill(byte[] px, int x, int y, int w, int h, (byte r, byte g, byte b) c)
{
    for (int j = Math.Max(0, y); j < Math.Min(H, y + h); j++)
        for (int i = Math.Max(0, x); i < Math.Min(W, x + w); i++)
        {
            int o = (j * W + i) * 3;
            px[o] = c.r; px[o + 1] = c.g; px[o + 2] = c.b;
        }
}

void Run(params string[] a)
{
    var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
    foreach (string s in a) psi.ArgumentList.Add(s);
    using Process p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg could not start (apt-get install ffmpeg)");
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
}
