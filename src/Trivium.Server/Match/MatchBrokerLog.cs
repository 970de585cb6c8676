/*
 * Declares log methods whose bodies the logging source generator writes at build time, matching
 * each placeholder to a parameter by name, so renaming one means renaming the other. The
 * in-process broker calls them as pairings and connections change.
 */
using Microsoft.Extensions.Logging;

namespace Trivium.Server.Match;

/// <summary>The log lines both brokers write about pairings and connections, worded once.</summary>
internal static partial class MatchBrokerLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {ConnectionId} of player {PlayerId} closed: the player opened one connection too many")]
    internal static partial void TooMany(ILogger logger, string connectionId, string playerId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {ConnectionId} of player {PlayerId} closed: its sign-in ended")]
    internal static partial void SessionEnded(ILogger logger, string connectionId, string playerId);

    /// <summary>
    /// Logged only when no opponent was waiting; a request that pairs at once logs the pairing
    /// instead.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId} (player {PlayerId}) waits for category {CategoryId} quiz {QuizId}")]
    internal static partial void Queued(ILogger logger, string connectionId, string playerId, string categoryId, string quizId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Quiz {QuizId}: paired {FirstConnection} (player {FirstPlayer}) with {SecondConnection} (player {SecondPlayer})")]
    internal static partial void Paired(ILogger logger, string quizId, string firstConnection, string firstPlayer, string secondConnection, string secondPlayer);

    /// <summary>
    /// The first id is the player left behind, the second the one who left: if A disconnects from
    /// B, pass B, then A.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {ConnectionId} lost its opponent {OpponentConnection}")]
    internal static partial void PairEnded(ILogger logger, string connectionId, string opponentConnection);

    /// <summary>
    /// Covers both connections already waiting when the drain starts and those that ask to queue
    /// afterwards.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {ConnectionId} (player {PlayerId}) told to play the robot: this node is shutting down")]
    internal static partial void RefusedDraining(ILogger logger, string connectionId, string playerId);
}
