using System.Text.Json;

namespace Wakehouse.Game;

/// <summary>
/// What the item bar calls an item. Items keep their one name everywhere else (the world object, the
/// picture, the key a lock asks for); only the caption a player reads comes from this table, the
/// resource "ItemNames". An item the table does not name shows its own name.
/// </summary>
public static class ItemNames
{
    public const string Resource = "ItemNames";

    public static string Display(string item)
    {
        var table = Resources.Load<TextAsset>(Resource);
        if (table == null) return item;
        try
        {
            using var doc = DataFile.ParseDocument(table.Text, $"Resources/{Resource}.json");
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty(item, out var name) && name.ValueKind == JsonValueKind.String)
                return name.GetString()!;
        }
        catch (DataFileException e)
        {
            Log.Error($"{e.Message}; the item bar shows item names");
        }
        return item;
    }
}
