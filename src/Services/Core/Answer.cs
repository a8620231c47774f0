namespace Mirrorspear.Services;

/// <summary>How a service answers one call: with success, a failure, silence, or not at all (it is not there).</summary>
internal enum AnswerKind { Success, Failure, Silent, Unavailable }

/// <summary>The decided answer of one call and its latency in real seconds.</summary>
internal readonly record struct Answer(AnswerKind Kind, double Latency);
