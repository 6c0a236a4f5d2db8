using Zest.Platform;

// Checks that a screenshot is a real picture: it decodes, and it has more than a handful of colours
// spread over more than a thin strip of the frame.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Zest.ImageCheck FILE.png");
    return 2;
}
var bytes = File.ReadAllBytes(args[0]);
var result = ImageCodec.Decode(bytes, Path.GetFileName(args[0]));
if (result.Texture is not { } tex)
{
    Console.Error.WriteLine($"{args[0]}: not a readable image ({result.Error})");
    return 1;
}
var colours = new HashSet<int>();
int differentFromCorner = 0;
var corner = tex.Pixels[0];
foreach (var c in tex.Pixels)
{
    colours.Add(c.R << 16 | c.G << 8 | c.B);
    if (Math.Abs(c.R - corner.R) + Math.Abs(c.G - corner.G) + Math.Abs(c.B - corner.B) > 24) differentFromCorner++;
}
double share = differentFromCorner / (double)tex.Pixels.Length;
Console.WriteLine($"{args[0]}: {tex.Width}x{tex.Height}, {colours.Count} colours, {share:P0} of the frame differs from its corner");
if (colours.Count < 64 || share < 0.02)
{
    Console.Error.WriteLine("the picture looks blank");
    return 1;
}
return 0;
