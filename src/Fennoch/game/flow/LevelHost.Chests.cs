using System.Collections;
using Engine;

namespace Velm.Fennoch;

// The chest room in a run: what it paid goes into the level's statistics, the autoplay player opens a chest
// for every key it has and then leaves; a full treasure it claims once a video is ready, or gives up.
public sealed partial class LevelHost
{
    /// <summary>Seconds the autoplay player waits for a treasure video before giving the treasure up.</summary>
    public const float TREASURE_PATIENCE = 12f;

    private object? _fullTreasure;
    private double _fullTreasureSince;

    private ChestsPopupView? OpenChestRoom => Velm.UI.PopupService.GetPopups().OfType<ChestsPopupView>().FirstOrDefault();

    // The play screen opens the room and settles the keys in the same frame as the level's end.
    private IEnumerator FollowChestRoom(int result)
    {
        yield return null;
        _results[result] = _results[result] with { Keys = PlayerData.Get<CollectedPrefsData>().Key };
        var room = OpenChestRoom;
        if (room == null) yield break;
        void Closed(Velm.UI.IPopupView _)
        {
            room.Closed -= Closed;
            if (result < _results.Count) _results[result] = _results[result] with { ChestCoins = room.Paid };
        }
        room.Closed += Closed;
    }

    // A full treasure is the one screen that asks for patience: a video may take a while to be ready.
    bool Velm.UI.IAutoplayPlayer.OutOfPatience(object screen)
    {
        if (!ReferenceEquals(screen, _fullTreasure))
        {
            _fullTreasure = screen;
            _fullTreasureSince = World.Time.UnscaledTime;
        }
        return World.Time.UnscaledTime - _fullTreasureSince >= TREASURE_PATIENCE;
    }
}
