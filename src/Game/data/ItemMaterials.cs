namespace TidyRooms.Data;

/// <summary>What a thing is made of, which decides the sound it makes when it lands on its place.</summary>
public enum Material { Wood, Fabric, Paper, Glass, Ceramic, Metal, Plastic, Plush, Rubber, Food }

/// <summary>
/// The material of every item that is put on a place, by base name (the same name means the same
/// thing in every room). One table, so a new item is given its sound in one line.
/// </summary>
public static class ItemMaterials
{
    public static IReadOnlyDictionary<string, Material> Table { get; } = Build();

    /// <summary>The material's name in sound files and logs: "wood", "fabric" ...</summary>
    public static string NameOf(Material m) => m.ToString().ToLowerInvariant();

    public static IReadOnlyList<Material> All { get; } = Enum.GetValues<Material>();

    /// <summary>The material of an item, or null for one missing from the table.</summary>
    public static Material? Of(string baseName) => Table.TryGetValue(baseName, out var m) ? m : null;

    private static Dictionary<string, Material> Build()
    {
        var t = new Dictionary<string, Material>(StringComparer.Ordinal);
        void Add(Material m, params string[] names)
        {
            foreach (var n in names) t.Add(n, m);
        }

        Add(Material.Wood, "Box", "CuttingBoard_A", "LetterBricks", "Pencil_A", "PictureFrame");
        Add(Material.Fabric,
            "Benka_A", "Benkica", "Blanket_A", "Doily_A", "Glowe_A", "Heart_A", "Jacket_A", "Shirt_A", "Shorts",
            "Sock1", "Sock2", "Sock3", "Sock4", "Sweater", "Sweater_A", "TeaTowel_A", "Towel_A", "Vest_A", "Wig1", "Wig2");
        Add(Material.Paper,
            "BlueBook_A", "Book2_A", "BookBlue_A", "BookPink_A", "Book_A", "BrownBook_A", "GreenBook_A", "PinkBook_A", "Quill");
        Add(Material.Glass, "HeartBottle_A", "LavaLamp", "Perfume2", "Salt_A", "Vinegar");
        Add(Material.Ceramic,
            "BlueCandle", "Cactus", "Candle", "CandleBlue", "CandlePink", "CandleWhite", "CoffeeCup", "Cup", "Cup2_A",
            "FlowerPot1", "FlowerPot2", "Flower_A", "Flowers_A", "PalmTree", "PinkCandle", "Plate_A", "TeaCup1", "TeaCup2", "TeaPot");
        Add(Material.Metal, "Fork_A", "Knife_A", "Knob_A", "Necklace", "Scissors_A", "Spoon_A", "Tiara");
        Add(Material.Plastic,
            "Airplane", "BabyMonitor", "Bracelete", "Brush2_A", "Brush_A", "Car", "Comb", "EyeShadow_A", "HairBrushFlat",
            "HairBrushRound", "HairCurlers", "HairDryer", "HairGel", "HairStraightener", "Lego1", "Lego2", "Pen_A", "Powder",
            "Rocket", "ShampooPurple", "SoapBotle", "ToothBrush_A", "ToothPaste_A", "WheelScrew_A");
        Add(Material.Plush, "Cushion_A", "Elephant", "Kitty", "Octopuss", "Pillow_A", "Puppy", "Sponge", "TeddyBear");
        Add(Material.Rubber, "Ball", "RubberDucky", "Shoe2", "Shoe3", "Shoe4", "Shoe5", "Shoe_A", "Shoes1");
        Add(Material.Food, "Apple1", "Apple2", "Bread");
        return t;
    }
}
