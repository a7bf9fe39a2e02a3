using System.Globalization;
using System.Numerics;
using CloverSkillet;
using Quillmere.Engine;
using Quillmere.Engine.Raylib;

// A contact sheet of the accessories on every animal, for a person to look at: one row per kind of
// piece (hair, glasses, hats, capes, then all three slots at once), one column per animal; the
// piece of each kind changes from column to column so every piece shows on several animals.
// Needs a display (Xvfb). Usage:
//   dotnet run -c Release --project bench/CloverSkillet.ContactSheet -- OUT.png [--cell PX] [--kind Hair|Glasses|Hats|Capes|All]
string? output = null;
var cell = 200;
string? only = null;
for (var a = 0; a < args.Length; a++)
{
    switch (args[a])
    {
        case "--cell": cell = int.Parse(args[++a], CultureInfo.InvariantCulture); break;
        case "--kind": only = args[++a]; break;
        default: output = Path.GetFullPath(args[a]); break;
    }
}
if (output == null || !output.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine("usage: CloverSkillet.ContactSheet OUT.png [--cell PX] [--kind Hair|Glasses|Hats|Capes|All]");
    return 2;
}

var rows = new List<string> { "Hair", "Glasses", "Hats", "Capes", "All" };
if (only != null)
{
    if (!rows.Contains(only)) { Console.Error.WriteLine($"--kind needs one of {string.Join(", ", rows)}, got \"{only}\"."); return 2; }
    rows = new List<string> { only };
}

var animals = AnimalCatalogue.Create();
var items = ItemCatalogue.Create();
const float Pitch = 5.2f; // world units from one figure to the next; the figure's frame is 4.8
// One kind alone is laid out 6 to a line, so each figure is bigger when the sheet is looked at whole.
var perLine = rows.Count == 1 ? 6 : animals.Length;
var linesPerRow = (animals.Length + perLine - 1) / perLine;
var columns = perLine;
var lines = rows.Count * linesPerRow;
var width = columns * cell;
var height = lines * cell;

using var host = new DesktopHost(new DesktopHostOptions
{
    Width = width,
    Height = height,
    Title = "Contact sheet",
    ScreenshotPath = output,
    ScreenshotFrame = 3,
    FixedStep = 1f / 60f,
});
var scene = host.Scene;
scene.camera.orthographicSize = lines * Pitch / 2f;
scene.camera.backgroundColor = Color.FromHex("#FFF3E0");

Item Piece(Item.ItemType type, int column) => items.Where(i => i.type == type).ElementAt(column % ItemCatalogue.PerType);

using (scene.BeginBuild())
{
    for (var r = 0; r < rows.Count; r++)
    {
        for (var c = 0; c < animals.Length; c++)
        {
            var animal = animals[c];
            animal.ResetItems();
            switch (rows[r])
            {
                case "All":
                    animal.headItem = Piece(c % 2 == 0 ? Item.ItemType.Hats : Item.ItemType.Hair, c / 2);
                    animal.glassesItem = Piece(Item.ItemType.Glasses, c + 1);
                    animal.capeItem = Piece(Item.ItemType.Capes, c + 2);
                    break;
                case var kind:
                    var type = Enum.Parse<Item.ItemType>(kind);
                    var piece = Piece(type, c);
                    if (type is Item.ItemType.Hair or Item.ItemType.Hats) animal.headItem = piece;
                    else if (type == Item.ItemType.Glasses) animal.glassesItem = piece;
                    else animal.capeItem = piece;
                    break;
            }
            var figure = animal.prefab!.Instantiate(null);
            var line = r * linesPerRow + c / perLine;
            figure.transform.position = new Vector2((c % perLine - (columns - 1) / 2f) * Pitch, ((lines - 1) / 2f - line) * Pitch);
            // The slots are read once here; the next row may dress the same animal differently.
            figure.GetComponent<AnimalController>()!.SetAnimal(animal);
        }
    }
}
// Scale so the width fits too: the camera shows the height; columns set the window's aspect.
Console.WriteLine($"{animals.Length} animals, {columns} to a line, {rows.Count} kinds ({string.Join(", ", rows)}) at {cell} px a figure -> {output}");
return host.Run();
