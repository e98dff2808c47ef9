namespace Pictavo.App.Audio;

/// <summary>The manager's sounds that play once on a temporary source.</summary>
public enum SinglePlaySounds
{
    clipGUIButtonClick = 0,
    clipGeneralCameraShutter = 1,
    clipGUIPresentUnwrap = 2,
    clipGUIUnlock = 3,
    clipsGiggle = 4,
    clipKitchenBaking = 5,
    clipKitchenPutTopping = 6,
    clipMagblokBlockTouch = 7,
    clipMagblokBlockPop = 8,
    clipsBikeFootstep = 9,
    clipBikeCrash = 10,
}

/// <summary>The manager's sounds that play on a source of their own, with that source's settings.</summary>
public enum ExternalPlaySounds
{
    sourceVacuumClean = 0,
}

/// <summary>The manager's looping sounds, started and stopped by the caller.</summary>
public enum ContinuousPlaySounds
{
    sourceKitchenPaint = 0,
}
