namespace Velm.Fennoch;

/// <summary>The game's sound effects; the number is the index into the audio manager's effect table.</summary>
public enum AudioType
{
    Coin = 0,
    Key = 1,
    Success = 2,
    Failure = 3,
    Treasure = 4,
    Applause = 5,
    Blop = 6,
    Shuffle = 7,
    Jelly = 8,
    GateDestruct = 9,
    Fighting = 10,
    Shot = 11,
}
