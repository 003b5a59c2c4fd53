using Squirm.Tools.SpriteTool;

// Draws the sprites of the "UI Sprite Atlas" and packs them into one page with its index.
// Usage: SpriteTool <resources folder> [--sheet FILE]   (the folder is assets/resources)
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: SpriteTool <assets/resources folder> [--sheet preview.png]");
    return 2;
}
var root = args[0];
var fonts = Path.Combine(root, "Fonts");
if (!File.Exists(Path.Combine(fonts, "DejaVuSans-Bold.ttf")))
{
    Console.Error.WriteLine($"SpriteTool: {fonts} has no DejaVuSans-Bold.ttf");
    return 1;
}
var sprites = SpriteArt.DrawAll(fonts);
var packed = AtlasPacker.Pack(sprites, 2);
AtlasPacker.Write(packed, root, "UI Sprite Atlas", "UI/Atlas/ui_atlas_0");
Console.WriteLine($"{sprites.Count} sprites in a {packed.Width}x{packed.Height} page");
for (var i = 1; i + 1 < args.Length; i++)
{
    if (args[i] == "--sheet")
    {
        AtlasPacker.WriteSheet(sprites, args[i + 1], fonts);
    }
}
return 0;
