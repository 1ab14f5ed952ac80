using System.Globalization;
using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The resource download (GET_IMAGE_SOURCE): version check, file list, files into the record store, music files and
/// the end acknowledgement. The screens follow it through the events and the counters.
/// </summary>
public static class ResourceDownload
{
    /// <summary>The client takes resources from the server (false: the login screen is shown instead).</summary>
    public static Func<bool> isGetResourceFromServer = () => true;

    /// <summary>Set by the screens to ignore further download messages (cancel).</summary>
    public static volatile bool stopDownload;

    public static int nBig, demPercent, percent, musicCount;

    /// <summary>The server's resources are newer than the stored ones (or none are stored): offer the download.</summary>
    public static Action<int>? offerDownload;
    /// <summary>The stored resources are current.</summary>
    public static Action? resourcesCurrent;
    /// <summary>A file arrived: the percentage done.</summary>
    public static Action<int>? progress;
    /// <summary>The download ended with the new version.</summary>
    public static Action<int>? finished;
    /// <summary>The client does not take resources from the server.</summary>
    public static Action? notFromServer;

    public static void reset()
    {
        isGetResourceFromServer = () => true;
        stopDownload = false;
        nBig = demPercent = percent = musicCount = 0;
        offerDownload = null;
        resourcesCurrent = null;
        progress = null;
        finished = null;
        notFromServer = null;
    }

    /// <summary>The stored resource version, or -1 when absent or not a number.</summary>
    public static int storedVersion()
    {
        var s = Rms.loadRMSString("ResVersion");
        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : -1;
    }

    /// <summary>The record key of a downloaded file: "x" + zoom level + the last part of its path.</summary>
    public static string keyOf(string path, int zoom)
    {
        int i = path.LastIndexOf('/');
        return "x" + zoom.ToString(CultureInfo.InvariantCulture) + (i >= 0 ? path[(i + 1)..] : path);
    }

    internal static void onMessage(Message msg)
    {
        if (stopDownload) return;
        if (!isGetResourceFromServer())
        {
            notFromServer?.Invoke();
            return;
        }
        var r = msg.reader();
        int kind = r.readSByte();
        switch (kind)
        {
            case 0:
            {
                int server = r.readInt();
                int local = storedVersion();
                if (local == -1 || local != server) offerDownload?.Invoke(server);
                else resourcesCurrent?.Invoke();
                break;
            }
            case 1:
                nBig = r.readShort();
                demPercent = 0;
                percent = 0;
                musicCount = 0;
                Service.gI().getResource(2);
                break;
            case 2:
            {
                string path = r.readUTF();
                int len = r.readInt();
                var data = r.readBytes(len);
                Controller.isLoadingData = true;
                UiHooks.close();
                demPercent++;
                percent = nBig == 0 ? 0 : demPercent * 100 / nBig;
                Rms.saveRMS(keyOf(path, Service.client.zoomLevel), data);
                progress?.Invoke(percent);
                break;
            }
            case 3:
            {
                int version = r.readInt();
                Rms.saveRMSInt("musicSize", musicCount);
                Controller.isLoadingData = false;
                Rms.saveRMSString("ResVersion", version.ToString(CultureInfo.InvariantCulture));
                Service.gI().getResource(3);
                UiHooks.close();
                finished?.Invoke(version);
                break;
            }
            case 4:
            {
                string name = r.readUTF();
                var data = RodirUtil.readByteArray(msg);
                if (data == null) break;
                musicCount++;
                Rms.saveRMS("music_" + name, data);
                break;
            }
            default:
                Log.Debug("resource download: unknown kind " + kind);
                break;
        }
    }
}
