using GearHawks.UiArt;

// Writes the battle UI's sprites and the demo clip into the content folder:
//   dotnet run --project tools/UiArt -- [content root, default Assets/AssetsPackage]
string root = args.Length > 0 ? args[0] : Path.Combine("Assets", "AssetsPackage");
var sprites = Path.Combine(root, "UI", "Sprites");
var video = Path.Combine(root, "UI", "Video");
Directory.CreateDirectory(sprites);
Directory.CreateDirectory(video);
foreach (var (name, texture) in Sprites.All())
{
    File.WriteAllBytes(Path.Combine(sprites, name + ".png"), texture.EncodeToPNG());
    Console.WriteLine($"ui-art: {name}.png {texture.Width}x{texture.Height}");
}
var clip = DemoClip.Make();
File.WriteAllBytes(Path.Combine(video, "EquipOffer.avi"), clip);
Console.WriteLine($"ui-art: EquipOffer.avi {DemoClip.Size}x{DemoClip.Size}, {DemoClip.Frames} frames, {clip.Length} bytes");
