namespace Wakehouse.Frontend;

/// <summary>
/// What the player reads for a thing of the house: the scene's object and item names are the stored
/// and compared names ("ServentRoomKey", "Door (1)") and stay as they are. Items read as the item bar
/// calls them (<see cref="Game.ItemNames"/>); the rest of the house's things (doors, the tool box, the
/// vent) come from the table here. Anything else shows with its copy number dropped and its words spaced.
/// </summary>
public static class DisplayNames
{
    private static readonly Dictionary<string, string> names = new()
    {
        ["ToolBox"] = "Tool box",
        ["WentClose"] = "Vent",
        ["SteelGate1"] = "Cage gate",
        ["Stuff_Lambert01_0.001"] = "Safe",
        ["DoorUp"] = "Door",
        ["WoodPlank"] = "Boards",
        ["ExitBoards"] = "Boards",
        ["GroundFloorMap"] = "Ground floor map",
        ["Basementmap"] = "Basement map",
        ["FirePit"] = "Fire",
        ["Keypad"] = "Keypad",
        ["Glass"] = "Bottle",
        ["Wood"] = "Boards",
    };

    public static string Of(string name)
    {
        if (names.TryGetValue(name, out var shown)) return shown;
        var item = Game.ItemNames.Display(name);
        if (item != name) return item;
        var s = name;
        int paren = s.IndexOf(" (", StringComparison.Ordinal);
        if (paren > 0 && s.EndsWith(')')) s = s[..paren];
        var sb = new System.Text.StringBuilder(s.Length + 4);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (i > 0 && char.IsUpper(c) && char.IsLower(s[i - 1])) { sb.Append(' '); c = char.ToLowerInvariant(c); }
            sb.Append(c == '_' ? ' ' : c);
        }
        return sb.ToString();
    }
}
