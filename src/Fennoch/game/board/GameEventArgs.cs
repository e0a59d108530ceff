namespace Velm.Fennoch;

/// <summary>How a level ended.</summary>
public class GameCompletedEventArgs : EventArgs
{
    public bool Succeed { get; set; }

    /// <summary>Summed health of the enemies still alive.</summary>
    public float EnemyTotalHealth { get; set; }

    /// <summary>The gate's health at the end.</summary>
    public float Health { get; set; }
}

/// <summary>The level is about to end.</summary>
public class GameCompletingEventArgs : EventArgs
{
    public bool Succeed { get; set; }
}
