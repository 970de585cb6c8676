/*
 * Asks the desktop portal for one picture over a connection opened for this request alone.
 * PickAsync works out where the answer will arrive, watches that path, sends the message built by
 * OpenFile and then waits on a task that the signal handler completes with what ReadResponse
 * decoded. Null comes back only while the portal hasn't accepted the call; after that the outcome
 * is a result, or an exception for the caller to handle, for instance when the bus connection
 * ends.
 */
using Microsoft.Extensions.Logging;
using Tmds.DBus.Protocol;
using Trivium.Game.Platform;

namespace Trivium.Desktop.Platform;

/// <summary>
/// The desktop portal's file chooser (org.freedesktop.portal.FileChooser.OpenFile) over the session
/// bus. The answer comes as the Response signal of a request object whose path follows from our bus
/// name and a token of ours, so the signal is watched before the call is made.
/// </summary>
internal static class PortalFileChooser
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string Interface = "org.freedesktop.portal.FileChooser";
    public const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>The player's choice, or null when no portal answers (the caller then tries another chooser).</summary>
    public static async Task<ImagePickResult?> PickAsync(string address, string title, ILogger log)
    {
        DBusConnection connection;
        try
        {
            connection = new DBusConnection(address);
            await connection.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogInformation("No session bus for the desktop portal ({Error})", e.Message);
            return null;
        }
        using (connection)
        {
            // Letters and digits only, because the token becomes part of an object path; the new
            // GUID keeps requests apart.
            var token = "trivium" + Guid.NewGuid().ToString("N");
            // A bus name such as ":1.42" becomes "1_42", so the expected path is
            // /org/freedesktop/portal/desktop/request/1_42/ followed by the token.
            var sender = (connection.UniqueName ?? "").TrimStart(':').Replace('.', '_');
            var expected = ObjectPath + "/request/" + sender + "/" + token;
            // Code awaiting the answer continues on another thread instead of inside the
            // connection's signal handler.
            var response = new TaskCompletionSource<(uint Code, string[] Uris)>(TaskCreationOptions.RunContinuationsAsynchronously);
            void Handler(Notification<(uint, string[])> n)
            {
                // The Try forms matter: two watches may share this handler and a completion may
                // follow an answer, so the first outcome stands and later ones are ignored.
                if (n.HasValue) response.TrySetResult(n.Value);
                else if (n.IsCompletion) response.TrySetException(n.CompletionReason ?? new InvalidOperationException("The bus connection ended"));
            }
            var watches = new List<IDisposable>
            {
                await connection.WatchSignalAsync(null, expected, RequestInterface, "Response", ReadResponse, Handler, ObserverFlags.None, false, null)
                    .ConfigureAwait(false),
            };
            try
            {
                string handle;
                try
                {
                    handle = await connection.CallMethodAsync(OpenFile(connection, title, token),
                        static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // A failed call means that no chooser was offered, so null lets the caller try
                    // another program.
                    log.LogInformation("The desktop portal's file chooser did not answer ({Error})", e.Message);
                    return null;
                }
                // Portals older than the request tokens choose their own path.
                if (handle != expected)
                    watches.Add(await connection.WatchSignalAsync(null, handle, RequestInterface, "Response", ReadResponse, Handler, ObserverFlags.None, false, null)
                        .ConfigureAwait(false));

                // There is no time limit: the wait lasts until the player answers or the
                // connection ends.
                var (code, uris) = await response.Task.ConfigureAwait(false);
                if (code == 1) return ImagePickResult.Cancelled;
                if (code != 0) return ImagePickResult.Failed("The desktop portal ended the choice (" + code + ")");
                // Success without a file is treated like a cancel.
                if (uris.Length == 0) return ImagePickResult.Cancelled;
                if (!Uri.TryCreate(uris[0], UriKind.Absolute, out var uri) || !uri.IsFile)
                    return ImagePickResult.Failed("The desktop portal gave no local file");
                return ImagePickResult.Picked(uri.LocalPath);
            }
            finally
            {
                // The one or two watches end before the connection they belong to is disposed.
                foreach (var w in watches) w.Dispose();
            }
        }
    }

    private static MessageBuffer OpenFile(DBusConnection connection, string title, string token)
    {
        using var writer = connection.GetMessageWriter();
        // The signature fixes what must be written next and in which order: two strings, then a
        // dictionary from strings to variants.
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, signature: "ssa{sv}", member: "OpenFile");
        writer.WriteString("");
        writer.WriteString(title);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("modal");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        // This variant has no ready-made writer call here, so its signature is written by hand and
        // the value after it must match exactly.
        writer.WriteString("filters");
        // a(sa(us)): one filter, "Images", of glob patterns (kind 0).
        writer.WriteSignature("a(sa(us))");
        var filters = writer.WriteArrayStart(DBusType.Struct);
        writer.WriteStructureStart();
        writer.WriteString(DesktopImagePicker.FilterName);
        var patterns = writer.WriteArrayStart(DBusType.Struct);
        foreach (var pattern in DesktopImagePicker.Patterns)
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(0);
            writer.WriteString(pattern);
        }
        // The arrays close from the inside out, patterns before filters, and the dictionary last.
        writer.WriteArrayEnd(patterns);
        writer.WriteArrayEnd(filters);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }

    /// <summary>
    /// The body is a number followed by a dictionary. Without a "uris" entry the list is empty
    /// rather than null, so PickAsync can check its length directly.
    /// </summary>
    private static (uint, string[]) ReadResponse(Message message, object? state)
    {
        var reader = message.GetBodyReader();
        uint code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        var uris = results.TryGetValue("uris", out var value) ? value.GetArray<string>() : [];
        return (code, uris);
    }
}
