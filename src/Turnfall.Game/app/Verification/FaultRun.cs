namespace Turnfall.Game.App.Verification;

/// <summary>One verification run that got stuck or miscounted.</summary>
/// <param name="Kind">"solution", "trial" or "bot".</param>
/// <param name="Number">The run's number among the level's runs of its kind, from 0 (a bot game's is what
/// <c>verify-levels --level N --game G</c> takes).</param>
/// <param name="What">"stuck" or "miscounted".</param>
/// <param name="Detail">Where the balls out of play lay, or which balls were counted wrongly.</param>
/// <param name="Frames">Fixed 1/60 s frames from the level's start to the end of the run.</param>
public sealed record FaultRun(string Kind, int Number, string What, string Detail, int Frames);
