using System.Buffers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Trivium.Server.Auth;

namespace Trivium.Server.Match;

/// <summary>
/// Accepts match WebSockets: checks the access token before the upgrade, greets the client with its
/// connection id, then reads client messages and hands them to the <see cref="IMatchBroker"/>.
/// The receive loop is asynchronous; no thread is held per connection.
/// </summary>
internal sealed partial class MatchEndpoint(
    IMatchBroker broker,
    IAccessTokenValidator tokens,
    IOptions<MatchOptions> options,
    MatchDrain drain,
    ILogger<MatchEndpoint> logger)
{
    private readonly MatchOptions _options = options.Value;

    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var authorization = context.Request.Headers.Authorization;
        var playerId = await tokens.ValidateAsync(authorization.Count == 0 ? null : authorization.ToString(), context.RequestAborted);
        if (string.IsNullOrEmpty(playerId))
        {
            LogRefused(logger, context.Connection.RemoteIpAddress?.ToString() ?? "?");
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
        {
            KeepAliveInterval = _options.KeepAliveInterval,
            KeepAliveTimeout = _options.KeepAliveTimeout,
        });

        var connectionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var connection = new MatchConnection(connectionId, playerId, socket, _options, logger, TokenService.SessionOf(authorization.ToString()) ?? "");
        var writer = connection.RunWriterAsync();
        // Known to the broker before the client is greeted: a greeted connection counts (and can be
        // closed by a sign-out) from its first moment.
        await broker.ConnectAsync(connection, CancellationToken.None);
        connection.TrySend(MatchMessages.Connected(connectionId));
        LogConnected(logger, connectionId, playerId);

        using var receiveCancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, connection.Ended);
        using var onStopping = drain.CloseAll.Register(() =>
        {
            // The server stops (after its drain): ask the client to close; give it the close timeout
            // to answer before the socket is cut. The timer is set first: the close can finish this
            // whole handler on this thread (the writer and whatever awaits it resume inline), and
            // a registration disposed from inside its own callback does not wait for it, so after
            // BeginClose receiveCancel may already be disposed.
            receiveCancel.CancelAfter(_options.CloseTimeout);
            connection.BeginClose(WebSocketCloseStatus.EndpointUnavailable);
        });

        try
        {
            await ReceiveLoopAsync(connection, socket, receiveCancel.Token);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
            LogReceiveStopped(logger, connectionId, ex.Message);
        }
        finally
        {
            await broker.DisconnectAsync(connectionId, CancellationToken.None);
            connection.BeginClose(WebSocketCloseStatus.NormalClosure);
            try
            {
                await writer.WaitAsync(_options.CloseTimeout);
            }
            catch (TimeoutException)
            {
                connection.Abort();
                await writer;
            }
            LogDisconnected(logger, connectionId, socket.CloseStatus?.ToString() ?? socket.State.ToString());
        }
    }

    /// <summary>
    /// Reads client messages (binary or text frames) until the client closes. A binary message may hold
    /// any bytes; a text message that is not valid UTF-8 ends the connection with 1007, as the
    /// WebSocket protocol requires of text frames.
    /// </summary>
    private async Task ReceiveLoopAsync(MatchConnection connection, WebSocket socket, CancellationToken ct)
    {
        var max = _options.MaxMessageBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(max + 1);
        try
        {
            while (true)
            {
                var count = 0;
                var tooLarge = false;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Past the limit the rest of the message is read into the same buffer and forgotten.
                    var space = tooLarge ? buffer.AsMemory(0, max + 1) : buffer.AsMemory(count, max + 1 - count);
                    result = await socket.ReceiveAsync(space, ct);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    if (!tooLarge)
                    {
                        count += result.Count;
                        tooLarge = count > max;
                    }
                }
                while (!result.EndOfMessage);

                if (tooLarge)
                {
                    LogDropped(logger, connection.ConnectionId, "larger than the limit");
                    continue;
                }

                var command = MatchCommand.Parse(buffer.AsSpan(0, count));
                await HandleCommandAsync(connection, command, ct);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async ValueTask HandleCommandAsync(MatchConnection connection, MatchCommand command, CancellationToken ct)
    {
        switch (command.Kind)
        {
            case MatchCommandKind.Pending:
                // The token decides who is queued; a different id in the message is only noted.
                if (command.UserId.Length > 0 && !string.Equals(command.UserId, connection.PlayerId, StringComparison.Ordinal))
                    LogUserIdMismatch(logger, connection.ConnectionId, command.UserId, connection.PlayerId);
                await broker.QueueAsync(connection.ConnectionId, command.CategoryId, command.QuizId, ct);
                break;
            case MatchCommandKind.Robot:
                await broker.PlayRobotAsync(connection.ConnectionId, ct);
                break;
            case MatchCommandKind.Relay:
                if (!connection.TryTakeRelayAllowance())
                    LogDropped(logger, connection.ConnectionId, "relay rate limit reached");
                else if (!await broker.RelayAsync(connection.ConnectionId, command.Target, command.Relay, ct))
                    LogDropped(logger, connection.ConnectionId, "relay target is not the paired opponent");
                break;
            default:
                LogDropped(logger, connection.ConnectionId, "not a valid command");
                break;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Match upgrade from {Remote} refused: no valid access token")]
    private static partial void LogRefused(ILogger logger, string remote);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId} opened for player {PlayerId}")]
    private static partial void LogConnected(ILogger logger, string connectionId, string playerId);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId} closed ({Status})")]
    private static partial void LogDisconnected(ILogger logger, string connectionId, string status);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId}: receiving stopped ({Reason})")]
    private static partial void LogReceiveStopped(ILogger logger, string connectionId, string reason);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Connection {ConnectionId}: message dropped, {Reason}")]
    private static partial void LogDropped(ILogger logger, string connectionId, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "Connection {ConnectionId} announced player {MessageUserId} but its token is player {PlayerId}; queuing the token's player")]
    private static partial void LogUserIdMismatch(ILogger logger, string connectionId, string messageUserId, string playerId);
}
