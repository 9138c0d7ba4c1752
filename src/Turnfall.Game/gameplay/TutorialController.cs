using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Game.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// Walks the player through <see cref="blocks"/> one at a time: locks them all, then per step unlocks one,
/// points at it with the tapping finger (with the hint at the first step), waits until a block turn has run
/// its course, locks it again and after a pause moves on. After the last step every tutorial block stays locked.
/// The finger and the hint are the interface's: the tutorial asks for them on <see cref="Progress"/>.
/// </summary>
public sealed class TutorialController : Component
{
    public List<Block> blocks = new();
    public string tutorialText = "";
    public Vector3 fingerOffset;
    public float delayBetweenRotateBlocks = 0.5f;

    private int _blockIndex;
    private Block? _stepBlock;
    private bool _stepSubscribed;
    private bool _stepEnded = true;

    // Made at Init: a step's handler and its delayed calls then allocate no delegates during play.
    private Action<Block, float>? _stepHandler;
    private Action[] _endStepCalls = [];
    private Action? _nextStep;

    /// <summary>The step being played (−1 before the tutorial starts).</summary>
    public int StepIndex { get; private set; } = -1;

    /// <summary>The level's progress model the tutorial asks for its finger and hint on (set by the level
    /// controller before <see cref="Init"/>; an unpublished one of its own otherwise).</summary>
    public LevelProgress? Progress { get; internal set; }

    public void Init()
    {
        (Progress ??= new LevelProgress()).StartTutorial();
        _stepHandler ??= StepHandler;
        _nextStep ??= () => DoRotateBlock(_blockIndex + 1);
        _endStepCalls = new Action[blocks.Count];
        for (int i = 0; i < blocks.Count; i++) _endStepCalls[i] = EndStepCall(i);
        foreach (var b in blocks) if (b != null) b.CanRotate = false;
        if (blocks.Count > 0) DoRotateBlock(0);
    }

    protected override void OnDestroyed()
    {
        UnsubscribeStep();
        GameTweens.Kill(this);
    }

    private void DoRotateBlock(int blockIndex)
    {
        _blockIndex = blockIndex;
        StepIndex = blockIndex;
        _stepBlock = blocks[blockIndex];
        if (_stepBlock == null) return;
        Progress?.ShowHint(_stepBlock.Transform.Position + fingerOffset, blockIndex == 0, tutorialText);
        _stepBlock.CanRotate = true;
        _stepEnded = false;
        Block.OnRotateBlock += _stepHandler ??= StepHandler;
        _stepSubscribed = true;
    }

    private void StepHandler(Block block, float rotateDuration)
    {
        // Runs after the turning block's own completion (which unlocks it), so the step end's lock prevails.
        int step = _blockIndex;
        GameTweens.Delay(rotateDuration, this, step < _endStepCalls.Length ? _endStepCalls[step] : EndStepCall(step));
    }

    private Action EndStepCall(int step) => () => EndStep(step);

    private void EndStep(int step)
    {
        // Two turns inside one step (the step's block and another) each schedule an end: only the first one ends
        // it, and a late end never ends the step that follows.
        if (_stepEnded || step != _blockIndex) return;
        _stepEnded = true;
        if (_stepBlock != null) _stepBlock.CanRotate = false;
        Progress?.HideHint();
        UnsubscribeStep();
        if (_blockIndex + 1 >= blocks.Count)
        {
            StepIndex = blocks.Count;
            return;
        }
        GameTweens.Delay(delayBetweenRotateBlocks, this, _nextStep ??= () => DoRotateBlock(_blockIndex + 1));
    }

    private void UnsubscribeStep()
    {
        if (!_stepSubscribed) return;
        Block.OnRotateBlock -= _stepHandler;
        _stepSubscribed = false;
    }
}
