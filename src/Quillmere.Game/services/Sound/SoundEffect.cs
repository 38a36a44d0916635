namespace Quillmere;

/// <summary>Every effect the game plays. The numbers are the ids the audio service knows them by.</summary>
public enum SoundEffect
{
    /// <summary>A coin picked up; <see cref="Sound.Coin"/> raises its pitch over a quick run of coins.</summary>
    CoinPickup,
    Pee,
    Poop,
    /// <summary>The dog walked into a hazard (a pile, mud).</summary>
    HazardHit,
    /// <summary>A car driving through a crossing.</summary>
    CarPassing,
    /// <summary>A car stopped at a crossing for the dog (a short horn).</summary>
    CarWaiting,
    TutorialAppear,
    LevelStart,
    /// <summary>The level's finish, with the confetti.</summary>
    FinishFanfare,
    /// <summary>One tick of a counting number on the results.</summary>
    ResultCount,
    /// <summary>Something new revealed: a claimed or newly bought dog.</summary>
    ClaimReveal,
    /// <summary>Coins spent on something.</summary>
    Purchase,
    /// <summary>A price out of reach.</summary>
    NotEnoughCoins,
    UiTap,
    AdvertStart,
    AdvertReward,
    /// <summary>One happy scratch of the dog.</summary>
    Petting,
    /// <summary>A bark; <see cref="Sound.Bark"/> pitches it to the dog's size.</summary>
    Bark,
}

/// <summary>The music loops; the numbers are the ids the audio service knows them by.</summary>
public enum MusicTrack
{
    /// <summary>The calm loop of the home room.</summary>
    Home,
    /// <summary>The brighter loop of the street levels.</summary>
    Level,
}
