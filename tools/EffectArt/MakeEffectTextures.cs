#:project ../ContentTool/ContentTool.csproj
// Draws the textures the full-screen effects read, as built-in resources. Run once and commit the PNGs:
//   dotnet run tools/EffectArt/MakeEffectTextures.cs -- player/Resources/Core/Effect
// Distort: smooth two-channel noise (red, green around 0.5) that tiles; dream_mask: white centre fading to
// black at the edges; dissolve: cloudy grey values for the dissolve order; somelater: the hold label "LATER...".
using Brindlow.ContentTool.Atlas;

string dir = args.Length > 0 ? args[0] : ".";
Directory.CreateDirectory(dir);

Write("Distort", 256, 256, (x, y) =>
{
    byte r = (byte)(255 * Noise(x, y, 256, 8, 0));
    byte g = (byte)(255 * Noise(x, y, 256, 8, 1));
    return (r, g, 128, 255);
});
Write("dream_mask", 256, 256, (x, y) =>
{
    double dx = (x + 0.5) / 128.0 - 1, dy = (y + 0.5) / 128.0 - 1;
    double v = Math.Clamp(1.0 - (Math.Sqrt(dx * dx + dy * dy) - 0.45) / 0.55, 0, 1);
    byte b = (byte)(255 * v * v * (3 - 2 * v));
    return (b, b, b, 255);
});
Write("dissolve", 256, 256, (x, y) =>
{
    double v = 0.6 * Noise(x, y, 256, 4, 2) + 0.4 * Noise(x, y, 256, 16, 3);
    byte b = (byte)(255 * Math.Clamp((v - 0.2) / 0.6, 0, 1));
    return (b, b, b, 255);
});
WriteLabel("somelater", "LATER...");

void Write(string name, int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
{
    var rgba = new byte[w * h * 4];
    for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var (r, g, b, a) = pixel(x, y);
            int i = (y * w + x) * 4;
            rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a;
        }
    string path = Path.Combine(dir, name + ".png");
    File.WriteAllBytes(path, PngEncoder.Encode(w, h, rgba));
    Console.WriteLine($"wrote {path} ({w}x{h})");
}

// Value noise on a grid of cells × cells lattice points that wraps, so the texture tiles.
double Noise(int x, int y, int size, int cells, int seed)
{
    var lattice = Lattice(cells, seed);
    double fx = (double)x / size * cells, fy = (double)y / size * cells;
    int x0 = (int)fx, y0 = (int)fy;
    double tx = Smooth(fx - x0), ty = Smooth(fy - y0);
    double L(int i, int j) => lattice[(j % cells) * cells + (i % cells)];
    double a = L(x0, y0) + (L(x0 + 1, y0) - L(x0, y0)) * tx;
    double b = L(x0, y0 + 1) + (L(x0 + 1, y0 + 1) - L(x0, y0 + 1)) * tx;
    return a + (b - a) * ty;
}

double Smooth(double t) => t * t * (3 - 2 * t);

double[] Lattice(int cells, int seed)
{
    string key = $"{cells}:{seed}";
    if (!s_lattices.TryGetValue(key, out double[]? values))
    {
        var r = new Random(seed * 7919 + cells);
        values = Enumerable.Range(0, cells * cells).Select(_ => r.NextDouble()).ToArray();
        s_lattices[key] = values;
    }
    return values;
}

// White 5x7 capitals, scaled up, on transparent ground, with a dark outline for any backdrop colour.
void WriteLabel(string name, string text)
{
    var glyphs = new Dictionary<char, string[]>
    {
        ['L'] = ["1....", "1....", "1....", "1....", "1....", "1....", "11111"],
        ['A'] = [".111.", "1...1", "1...1", "11111", "1...1", "1...1", "1...1"],
        ['T'] = ["11111", "..1..", "..1..", "..1..", "..1..", "..1..", "..1.."],
        ['E'] = ["11111", "1....", "1....", "1111.", "1....", "1....", "11111"],
        ['R'] = ["1111.", "1...1", "1...1", "1111.", "1.1..", "1..1.", "1...1"],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".11..", ".11.."],
    };
    const int scale = 6, pad = 8;
    int w = pad * 2 + text.Length * 6 * scale, h = pad * 2 + 7 * scale;
    bool On(int px, int py)
    {
        int gx = (px - pad) / scale, gy = (py - pad) / scale;
        if (px < pad || py < pad || gy >= 7) return false;
        int index = gx / 6, col = gx % 6;
        if (index >= text.Length || col >= 5) return false;
        return glyphs[text[index]][gy][col] == '1';
    }
    Write(name, w, h, (x, y) =>
    {
        if (On(x, y)) return (255, 255, 255, 255);
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
                if (On(x + dx, y + dy)) return (20, 20, 20, 200);
        return (0, 0, 0, 0);
    });
}

partial class Program
{
    static readonly Dictionary<string, double[]> s_lattices = new();
}
