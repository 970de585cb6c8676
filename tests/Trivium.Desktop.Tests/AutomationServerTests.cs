/*
 * Hands AutomationServer.HandleAsync a hand-built HttpContext, with no socket, and steps a
 * headless host until the answer is there. Each case checks the status, the click count on a real
 * button and the no-store header, which refusals must carry too.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Trivium.Desktop.Automation;
using Trivium.Engine.Automation;
using Trivium.Engine.Hosting;
using Trivium.Engine.Widgets;

namespace Trivium.Desktop.Tests;

/// <summary>The listener's own refusals, before a request reaches the endpoint: another peer, an oversized body.</summary>
public sealed class AutomationServerTests
{
    private const string Key = "k3y-of-the-test-0123456789abcdefghijklmnopq";

    /// <summary>
    /// The last 403 row is an IPv4 address in IPv6-mapped form, which must count as a foreign peer
    /// and not pass for loopback.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 20, 200)]
    [InlineData("::1", 20, 200)]
    [InlineData("192.0.2.7", 20, 403)]
    [InlineData("10.0.0.2", 20, 403)]
    [InlineData("::ffff:192.0.2.7", 20, 403)]
    [InlineData("127.0.0.1", AutomationEndpoint.MaxBodyBytes + 1, 413)]
    public async Task Only_this_machine_reaches_the_endpoint_and_long_bodies_are_refused(string peer, int bodyBytes, int status)
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        var button = host.Root.Child("Ok").SetRect(0, 0, 100, 100);
        button.Add(new Image(Theme.Primary));
        button.Add(new Button()).OnClick += () => clicks++;
        host.Step();
        using var endpoint = new AutomationEndpoint(host.Loop, Key);

        var json = "{\"path\":\"Ok\"}";
        // The JSON is 13 ASCII characters, so 20 adds 7 trailing spaces that leave it valid; the
        // last row ends up exactly one byte over the limit.
        var body = Encoding.UTF8.GetBytes(json.PadRight(bodyBytes));
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(peer);
        context.Request.Method = "POST";
        context.Request.Path = "/click";
        context.Request.Headers[AutomationEndpoint.KeyHeader] = Key;
        context.Request.Body = new MemoryStream(body);
        context.Response.Body = new MemoryStream();
        var handled = AutomationServer.HandleAsync(context, endpoint);
        // Not awaited straight away, because this same thread must step the host for the click to
        // be carried out.
        host.StepUntilReal(() => handled.IsCompleted, TimeSpan.FromSeconds(10), "the answer");
        await handled;
        host.Step(2);

        Assert.Equal(status, context.Response.StatusCode);
        Assert.Equal(status == 200 ? 1 : 0, clicks);
        Assert.Equal("no-store", context.Response.Headers.CacheControl.ToString());
    }
}
