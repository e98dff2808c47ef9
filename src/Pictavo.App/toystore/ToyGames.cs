namespace Pictavo.App.ToyStore;

/// <summary>A toy's game as the manager resets it when the game starts or stops.</summary>
public interface IToyGame
{
    void Reset();
}

/// <summary>The tower game's blocks, shown while any card is found and hidden when it is lost.</summary>
public interface ITowerBlocks
{
    void SetBlocksVisibility(bool visible);
}
