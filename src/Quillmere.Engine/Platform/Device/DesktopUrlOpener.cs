using System.Diagnostics;
using Debug = Quillmere.Runtime.Debug;

namespace Quillmere.Engine;

/// <summary>
/// Opens web and mail addresses with xdg-open. The address is passed as one argument, never
/// through a shell, and only http, https and mailto addresses go out, so a crafted link can't run
/// anything or open local files. The store's market addresses have no handler on a desktop; they
/// are opened as the store's web page when <see cref="StoreWebBase"/> is set.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string Program = "xdg-open";

    private readonly Action<ProcessStartInfo> _launch;

    /// <param name="storeWebBase">Web address that takes the place of "market://", e.g.
    /// "https://play.google.com/store/apps/" turns "market://details?id=x" into ".../store/apps/details?id=x".</param>
    /// <param name="launch">Starts the prepared process; tests replace it.</param>
    public DesktopUrlOpener(string? storeWebBase = null, Action<ProcessStartInfo>? launch = null)
    {
        if (storeWebBase != null && !IsWebAddress(storeWebBase, out _))
            throw new ArgumentException($"The store web address must be an http or https address, got \"{storeWebBase}\".", nameof(storeWebBase));
        StoreWebBase = storeWebBase;
        _launch = launch ?? Launch;
    }

    public string? StoreWebBase { get; }

    public void Open(string address)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri))
            {
                Debug.LogError($"Not opening \"{address}\": it is not an absolute address");
                return;
            }

            if (uri.Scheme == "market")
            {
                if (StoreWebBase == null)
                {
                    Debug.LogWarning($"Not opening {address}: store addresses have no handler on this desktop");
                    return;
                }
                var web = StoreWebBase + address.Trim()["market://".Length..];
                if (!IsWebAddress(web, out uri))
                {
                    Debug.LogError($"Not opening \"{web}\": it is not a valid web address");
                    return;
                }
                Debug.Log($"Store address {address} opened as its web page {uri.AbsoluteUri}");
            }
            else if (uri.Scheme is not ("http" or "https" or "mailto") || (uri.Scheme != "mailto" && uri.Host.Length == 0))
            {
                Debug.LogError($"Not opening \"{address}\": only http, https, mailto and market addresses are opened");
                return;
            }

            var start = new ProcessStartInfo(Program) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            _launch(start);
        }
        catch (Exception e)
        {
            Debug.LogError($"Could not open {address}: {e.Message}");
        }
    }

    private static bool IsWebAddress(string text, out Uri uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri!) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    private static void Launch(ProcessStartInfo start)
    {
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{Program} did not start");
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            if (process.ExitCode != 0) Debug.LogError($"{Program} failed with exit code {process.ExitCode} for {start.ArgumentList[0]}");
            process.Dispose();
        };
    }
}
