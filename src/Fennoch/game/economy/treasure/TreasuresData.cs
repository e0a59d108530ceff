using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Velm.Fennoch;

/// <summary>The treasure creators the game draws from, shipped as <c>Resources/TreasuresData.json</c>.</summary>
public sealed class TreasuresData
{
    public const string ASSET_NAME = nameof(TreasuresData);
    public const string EMPTY_ERROR = "Creators is not empty.";

    public List<TreasureCreator> Creators { get; set; } = new();

    /// <summary>A creator at a random index (tick-seeded); fails with <see cref="EMPTY_ERROR"/> when there is none.</summary>
    public (int Index, TreasureCreator Creator) GetRandom()
    {
        if (Creators.Count == 0) throw new InvalidOperationException(EMPTY_ERROR);
        var index = RandomGenerator.Next(0, Creators.Count);
        return (index, Creators[index]);
    }

    public TreasureCreator? GetCreator(int index) => index >= 0 && index < Creators.Count ? Creators[index] : null;

    public ItemData? GetItemData(int index, string treasureID) => GetCreator(index)?.GetItemData(treasureID);

    /// <summary>The shipped data of <paramref name="world"/>, its creators drawing from that world's catalogues; none shipped gives no creators.</summary>
    public static TreasuresData Load(World world)
    {
        var text = world.Assets.LoadText(ASSET_NAME);
        var data = text == null ? new TreasuresData() : Parse(text, world.Assets.PathOf(ASSET_NAME));
        foreach (var creator in data.Creators) creator.Bind(world);
        return data;
    }

    public static TreasuresData Parse(string json, string file)
    {
        TreasuresData? data;
        try
        {
            data = JsonSerializer.Deserialize<TreasuresData>(json, Velm.Serialization.DataAssetJson.Strict);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
        if (data?.Creators == null) throw new InvalidDataException($"{file}: the treasures must be one JSON object with a list of Creators.");
        for (int i = 0; i < data.Creators.Count; i++)
            if (data.Creators[i] == null) throw new InvalidDataException($"{file}: Creators[{i}] is null.");
        return data;
    }
}
