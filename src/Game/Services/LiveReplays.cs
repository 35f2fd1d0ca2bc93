namespace Quellor.Game;

/// <summary>
/// The replays the live client submits, as the host hands them over: the folder they are kept in, the ending
/// of their file names, and how a kept file's score is read from its bytes (null when the bytes are not a
/// replay the game would play). The replay format belongs to the replay tools; the client needs only these.
/// </summary>
public sealed record LiveReplays(string Folder, string Extension, Func<byte[], double?> ScoreOf);
