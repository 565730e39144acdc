using System.Collections;
using Brenmark.Lua;
using Brenmark.Scenes;
using Brenmark.Web;
using Korvane.Script;

namespace Korvane.Network;

/// <summary>
/// One-shot transfers for the scripts: images and files over HTTP or from local files, and binary
/// POSTs. Each call starts one job that waits for the engine's web request and then calls exactly one
/// of the two script functions it was given. Results stay in memory; nothing is written to disk.
/// The job owns the two functions and releases them when it ends, or when this component goes away.
/// </summary>
public sealed class DownLoadCon : Behaviour
{
    private const string FileScheme = "file:///";
    private const string CallbackFailure = "DownLoadCon callback error: ";
    private readonly HashSet<Job> _running = [];

    /// <summary>GET <paramref name="path"/>; success gets (pcaller, the completed request, path).</summary>
    public void DownLoadImg(string path, object? pcaller, ScriptFunction? complete, ScriptFunction? error) =>
        Begin(() => WebRequest.GetTexture(path), new Job(pcaller, complete, error, path, requireDone: false, r => r));

    /// <summary>A local image, decoded and encoded again: JPEG when the path contains ".jpg" anywhere,
    /// PNG otherwise. Success gets (pcaller, the image bytes, path).</summary>
    public void StarDownLoad(string path, object? pcaller, ScriptFunction? complete, ScriptFunction? error) =>
        Begin(() => WebRequest.GetTexture(FileScheme + path), new Job(pcaller, complete, error, path, requireDone: false, r =>
        {
            // a file that holds no picture yields nothing to encode: that is a failure, not a success
            var texture = r.Texture;
            if (texture is null) return null;
            return path.Contains(".jpg", StringComparison.Ordinal) ? texture.EncodeToJPG() : texture.EncodeToPNG();
        }));

    /// <summary>A local file's raw bytes; success gets (pcaller, bytes, path).</summary>
    public void StarLoadFile(string path, object? pcaller, ScriptFunction? complete, ScriptFunction? error) =>
        Begin(() => WebRequest.Get(FileScheme + path), new Job(pcaller, complete, error, path, requireDone: false, r => r.Bytes));

    /// <summary>GET <paramref name="path"/>; success (completed, no error) gets (pcaller, the body's bytes, path).</summary>
    public void StarLoadHttpFile(string path, object? pcaller, ScriptFunction? complete, ScriptFunction? error) =>
        Begin(() => WebRequest.Get(path), new Job(pcaller, complete, error, path, requireDone: true, r => r.Bytes));

    /// <summary>POSTs the bytes as "application/octet-stream"; success gets the response as text, failure nothing.</summary>
    public void PostData(string url, byte[] postdata, ScriptFunction? complete, ScriptFunction? error) =>
        Begin(() => WebRequest.Post(url, postdata ?? [], [new("Content-Type", "application/octet-stream")]),
            new Job(null, complete, error, null, requireDone: false, r => r.Text));

    private void Begin(Func<WebRequest> makeRequest, Job job)
    {
        try
        {
            job.Request = makeRequest().Send();
        }
        catch
        {
            job.Release(); // the call fails; nothing will ever call these functions
            throw;
        }
        _running.Add(job);
        StartRoutine(Run(job));
        if (!job.Started) Finish(job); // not in a running scene: the routine never ran
    }

    private IEnumerator Run(Job job)
    {
        job.Started = true;
        var request = job.Request!;
        while (!request.IsDone) yield return null;
        try
        {
            bool ok = job.RequireDone ? request.IsDone && !request.IsError : !request.IsError;
            var data = ok ? job.Result(request) : null;
            if (data is not null) ScriptGuard.Call(job.Complete, CallbackFailure, job.SuccessArguments(data));
            else if (job.Path is null) ScriptGuard.Call(job.Error, CallbackFailure);
            else ScriptGuard.Call(job.Error, CallbackFailure, job.CallerArgument());
        }
        finally
        {
            Finish(job);
        }
    }

    private void Finish(Job job)
    {
        _running.Remove(job);
        job.Release();
    }

    protected override void OnDestroy()
    {
        foreach (var job in _running)
        {
            job.Request?.Abort();
            job.Release();
        }
        _running.Clear();
    }

    private sealed class Job(object? caller, ScriptFunction? complete, ScriptFunction? error, string? path, bool requireDone, Func<WebRequest, object?> result)
    {
        public ScriptFunction? Complete { get; private set; } = complete;
        public ScriptFunction? Error { get; private set; } = error;
        public string? Path { get; } = path;
        public bool RequireDone { get; } = requireDone;
        public Func<WebRequest, object?> Result { get; } = result;
        public WebRequest? Request { get; set; }
        public bool Started { get; set; }

        /// <summary>pcaller when there is one, then the data, then the path (PostData: the data only).</summary>
        public object?[] SuccessArguments(object data)
        {
            if (Path is null) return [data];
            return caller is null ? [data, Path] : [caller, data, Path];
        }

        public object?[] CallerArgument() => caller is null ? [] : [caller];

        public void Release()
        {
            Complete?.Dispose();
            Error?.Dispose();
            Complete = null;
            Error = null;
        }
    }
}
