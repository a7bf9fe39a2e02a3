using Quillmere.Engine;

namespace Quillmere.Server.Client.Tests;

/// <summary>Every test starts from a fresh client: default settings, logged out, empty queue, a log capture.</summary>
public abstract class ClientTest : IDisposable
{
    protected ClientTest()
    {
        QuillmereServer.Settings.Reset();
        QuillmereServer.ResetSession();
        ServiceCall.Sending = null;
        MainThread.Clear();
        Log = Debug.Capture();
        Pump.Watched = Log;
    }

    protected LogCapture Log { get; }

    protected IEnumerable<string> Errors => Log.Texts(LogLevel.Error);

    protected IEnumerable<string> Infos => Log.Texts(LogLevel.Info);

    /// <summary>Records the request names and JSON bodies the client sends from now on.</summary>
    protected List<(string Request, string Json)> RecordRequests()
    {
        var sent = new List<(string, string)>();
        ServiceCall.Sending = (request, json) => { lock (sent) sent.Add((request, json)); };
        return sent;
    }

    public virtual void Dispose()
    {
        ServiceCall.Sending = null;
        Pump.Watched = null;
        Log.Dispose();
        MainThread.Clear();
        QuillmereServer.ResetSession();
        QuillmereServer.Settings.Reset();
        GC.SuppressFinalize(this);
    }
}
