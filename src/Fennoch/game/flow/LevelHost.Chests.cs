using System.Collections;
using Engine;

namespace Velm.Fennoch;

// The chest room in a run: what it paid goes into the level's statistics, the autoplay player opens a chest
// for every key it has and then leaves, and a run does not quit while the room is open.
public sealed partial class LevelHost
{
    /// <summary>Real seconds a quitting run waits at most for an open chest room.</summary>
    public const float CHEST_ROOM_WAIT = 60f;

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

    private IEnumerator WaitForChestRoom()
    {
        var until = World.Time.RealtimeSinceStartup + CHEST_ROOM_WAIT;
        while (Autoplay && OpenChestRoom != null && World.Time.RealtimeSinceStartup < until) yield return null;
    }

    // A closed chest while keys last; then the way out once it shows.
    private static Component? ChestTarget(ChestsPopupView room)
    {
        if (room.KeyCount > 0) return room.Items.FirstOrDefault(c => !c.IsOpen && c.IsActiveAndEnabled && c.SceneObject.ActiveInHierarchy);
        return Pressable(room.LoseItButton) ? room.LoseItButton : null;
    }
}
