using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Pictavo.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>What the app may ask of the device: identifier, graphics, version, network, permissions, links.</summary>
public sealed class DeviceInfo
{
    public const string IdFileName = "device-id";
    private readonly EngineHost _engine;
    private string? _id;

    internal DeviceInfo(EngineHost engine) => _engine = engine;

    /// <summary>
    /// A stable identifier of this installation: made once and kept in the persistent folder, so it does not
    /// reveal anything about the machine.
    /// </summary>
    public string UniqueIdentifier
    {
        get
        {
            if (_id != null) return _id;
            string path = Path.Combine(_engine.PersistentDataPath, IdFileName);
            try
            {
                if (File.Exists(path))
                {
                    string text = File.ReadAllText(path).Trim();
                    if (text.Length is > 0 and <= 64) return _id = text;
                }
                Directory.CreateDirectory(_engine.PersistentDataPath);
                string fresh = Guid.NewGuid().ToString("N");
                StoredSettings.WriteAtomically(path, System.Text.Encoding.ASCII.GetBytes(fresh));
                return _id = fresh;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Warning($"Device identifier could not be kept ({e.Message}); using one for this run only.");
                return _id = Guid.NewGuid().ToString("N");
            }
        }
    }

    /// <summary>Name of the graphics interface in use.</summary>
    public string GraphicsDeviceType => _engine.Backend.GraphicsDeviceName;

    public string AppVersion =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? Assembly.GetEntryAssembly()?.GetName().Version?.ToString() ?? "0.0.0";

    /// <summary>Overrides what <see cref="Reachability"/> reports (tests, kiosks without a network).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    public NetworkReachability Reachability
    {
        get
        {
            if (ReachabilityOverride is { } forced) return forced;
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>A desktop has no runtime permission dialog: a camera (the simulated one) is always allowed.</summary>
    public bool HasUserAuthorizedPermission(string permission) => true;

    /// <summary>Nothing to ask on a desktop; kept so scene code runs unchanged.</summary>
    public void RequestUserPermission(string permission) => _engine.Log.Info($"Permission '{permission}' is granted on this device.");

    /// <summary>Addresses the desktop opener was asked for (tests read it; nothing is opened headless).</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <summary>
    /// Opens an http or https address in the desktop's browser. Anything else is refused: the address
    /// comes from content and must not start programs or open local files.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _engine.Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (_engine.Headless) return true;
        return OpenWithDesktop(uri.AbsoluteUri);
    }

    /// <summary>Opens a folder or file of ours with the desktop's opener (no shell involved).</summary>
    public bool OpenFolder(string path)
    {
        if (!Directory.Exists(path) && !File.Exists(path)) return false;
        OpenedUrls.Add(new Uri(Path.GetFullPath(path)).AbsoluteUri);
        return !_engine.Headless && OpenWithDesktop(Path.GetFullPath(path));
    }

    private bool OpenWithDesktop(string target)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(target);
            using var p = Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _engine.Log.Warning($"Could not open '{target}': {e.Message}");
            return false;
        }
    }
}
