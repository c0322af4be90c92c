/// <summary>One stage result of the run report.</summary>
public sealed record StageResult(int StageEvent, int Stage, string Result, double GameSeconds);
