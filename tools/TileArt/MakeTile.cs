#:project ../ContentTool/ContentTool.csproj
// Draws the game's rounded tile: a white rounded rectangle with soft (anti-aliased) corners, to be tinted by
// the UI and stretched as a nine-slice sprite. Run once and commit the PNG:
//   dotnet run tools/TileArt/MakeTile.cs -- content/Assets/Brindlow/UI/Atlas/tile.png
using Brindlow.ContentTool.Atlas;

const int Size = 64;
const double Radius = 16;
const int Samples = 4; // per axis, for the corner edge

string output = args.Length > 0 ? args[0] : "tile.png";
var rgba = new byte[Size * Size * 4];
for (int y = 0; y < Size; y++)
{
    for (int x = 0; x < Size; x++)
    {
        int inside = 0;
        for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
                if (Inside(x + (sx + 0.5) / Samples, y + (sy + 0.5) / Samples)) inside++;
        int i = (y * Size + x) * 4;
        rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        rgba[i + 3] = (byte)Math.Round(255.0 * inside / (Samples * Samples));
    }
}
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllBytes(output, PngEncoder.Encode(Size, Size, rgba));
Console.WriteLine($"wrote {output} ({Size}x{Size}, corner radius {Radius})");

static bool Inside(double px, double py)
{
    // Distance from the nearest corner centre, for points in a corner square; everything else is inside.
    double cx = Math.Clamp(px, Radius, Size - Radius);
    double cy = Math.Clamp(py, Radius, Size - Radius);
    double dx = px - cx, dy = py - cy;
    return dx * dx + dy * dy <= Radius * Radius;
}
