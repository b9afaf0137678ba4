using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using LanternKit.Engine.Core;
using LanternKit.Engine.Web;
using LanternKit.Lua;
using LanternKit.Host.Config;
using LanternKit.Host.Lua;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Net;

/// <summary>The network manager's HTTP helpers: a GET for the response text, a JSON POST with a time limit, and a fire-and-forget GET.</summary>
public sealed partial class NetworkManager
{
    /// <summary>The live manager, or null when none exists (reaching it must not make one, for example while quitting).</summary>
    internal static NetworkManager? Existing => _instance is { IsDestroyed: false } manager ? manager : null;

    /// <summary>GETs <paramref name="url"/> and hands the response text to the success callbacks, whatever the HTTP status.</summary>
    public void SendGetHttp(string? url, LuaFunction? callback, Action<string>? sharpFunc, Action? errorAction, LuaFunction? errorLuaFunc) =>
        StartTask(HttpGet_Co(url, new HttpCallbacks(callback, sharpFunc, errorAction, errorLuaFunc)));

    public void SendHttpPost_Raw_Lua(string? url, string? data, LuaFunction? callback, LuaFunction? errorLuaFunc) =>
        StartTask(HttpPost_Co(url, data, callback, null, null, errorLuaFunc));

    public void SendHttpPost_Raw_CSharp(string? url, string? data, Action<string>? sharpFunc, Action? errorAction) =>
        StartTask(HttpPost_Co(url, data, null, sharpFunc, errorAction, null));

    /// <summary>POSTs the ";"-separated key, value, key, value items as one JSON object of strings.</summary>
    public void SendHttpPost_Json_Lua(string? url, string? data, LuaFunction? callback, LuaFunction? errorLuaFunc) =>
        StartTask(HttpPost_Co(url, JsonFromItems(data), callback, null, null, errorLuaFunc));

    public void SendHttpPost_Json_CSharp(string? url, string? data, Action<string>? sharpFunc, Action? errorAction) =>
        StartTask(HttpPost_Co(url, JsonFromItems(data), null, sharpFunc, errorAction, null));

    /// <summary>GETs <paramref name="url"/> and drops the answer; failures are only logged.</summary>
    public void SendAndroidData(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        Log.l(url);
        StartTask(FireAndForget_Co(url));
    }

    /// <summary>The POST task: JSON content type, aborted after <see cref="AppConst.HttpTimeout"/> seconds of real time.</summary>
    public IEnumerator HttpPost_Co(string? url, string? data, LuaFunction? callback, Action<string>? sharpFunc, Action? errorAction, LuaFunction? errorLuaFunc)
    {
        var callbacks = new HttpCallbacks(callback, sharpFunc, errorAction, errorLuaFunc);
        if (string.IsNullOrEmpty(url))
        {
            callbacks.Error();
            yield break;
        }
        using var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(data ?? ""))
            .SetHeader("Content-Type", "application/json")
            .SetHeader("charset", "utf-8");
        request.MaxBytes = MaxResponseBytes;
        // The limit is the transfer's own, in real time: a paused or slowed game clock cannot hold a request open.
        request.Limits = HttpLimits.Within(TimeSpan.FromSeconds(Math.Max(0, AppConst.HttpTimeout)));
        yield return request.Send();
        if (request.TimedOut)
        {
            Log.l(url + " HttpPostError:    HttpTimeout:" + AppConst.HttpTimeout + "  " + data);
            callbacks.Error();
            yield break;
        }
        if (request.Error is not null)
        {
            Log.l("HttpPostError:    " + request.Error);
            callbacks.Error();
            yield break;
        }
        if (request.Bytes is not { Length: > 0 })
        {
            Log.l("HttpPostError:    response bytes is null  " + url);
            callbacks.Error();
            yield break;
        }
        var text = request.Text;
        Log.warning(url + "  Result:  " + text);
        Log.l("Request URL: " + url);
        Log.l("Server Response: " + text);
        callbacks.Success(text);
    }

    /// <summary>Answers of the HTTP helpers are kept in memory whole; beyond this size a request fails instead.</summary>
    internal const long MaxResponseBytes = 16L * 1024 * 1024;

    /// <summary>Builds the JSON object of the ";"-separated items; an odd count or a repeated key is the caller's error.</summary>
    internal static string JsonFromItems(string? data)
    {
        var items = (data ?? "").Split(';');
        if (items.Length % 2 != 0)
        {
            throw new ArgumentException($"the JSON items must alternate key and value; {items.Length} items were given", nameof(data));
        }
        var json = new JsonObject();
        for (var i = 0; i < items.Length; i += 2)
        {
            if (json.ContainsKey(items[i]))
            {
                throw new ArgumentException($"the JSON key \"{items[i]}\" is given twice", nameof(data));
            }
            json[items[i]] = items[i + 1];
        }
        return json.ToJsonString();
    }

    private static string CutQuery(string url) => url.IndexOf('?') is var at and >= 0 ? url[..at] : url;

    private IEnumerator HttpGet_Co(string? url, HttpCallbacks callbacks)
    {
        if (string.IsNullOrEmpty(url))
        {
            callbacks.Error();
            yield break;
        }
        using var request = WebRequest.Get(url);
        request.MaxBytes = MaxResponseBytes;
        yield return request.Send();
        var shortUrl = CutQuery(url);
        if (request.Error is not null)
        {
            ScriptCalls.LogError("url::" + shortUrl + " HttpGet Error:    " + request.Error);
            callbacks.Error();
            yield break;
        }
        var text = request.Text;
        Log.l(string.Format(CultureInfo.InvariantCulture, "[HttpGet] code={0} httpErr={1} len={2} url={3}", request.StatusCode, request.IsHttpError ? "True" : "False", text.Length, shortUrl));
        callbacks.Success(text);
    }

    private IEnumerator FireAndForget_Co(string url)
    {
        using var request = WebRequest.Get(url);
        request.MaxBytes = MaxResponseBytes;
        yield return request.Send();
        if (request.Error is not null)
        {
            ScriptCalls.LogError("url::" + url + " HttpGet Error:    " + request.Error);
        }
    }

    /// <summary>The callbacks of one request: success runs the Lua then the host callback, error the host then the Lua one.</summary>
    private readonly record struct HttpCallbacks(LuaFunction? Callback, Action<string>? SharpFunc, Action? ErrorAction, LuaFunction? ErrorLuaFunc)
    {
        public void Success(string text)
        {
            Callback?.Call(text);
            SharpFunc?.Invoke(text);
        }

        public void Error()
        {
            ErrorAction?.Invoke();
            ErrorLuaFunc?.Call();
        }
    }
}
