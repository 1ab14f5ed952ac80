using System.Globalization;
using System.Text;

namespace Sen.Desktop;

/// <summary>
/// One running copy per data directory. Two copies on one record store would share one account and kick each
/// other off the server; the second copy finds the lock taken and says so instead of starting.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "sen.lock";
    public const string PidFileName = "sen.pid";

    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/>; null when another copy holds it (<paramref name="holder"/> is then
    /// its process id when it could be read).
    /// </summary>
    public static InstanceLock? TryAcquire(string dataDir, out int? holder)
    {
        holder = null;
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        var pidPath = Path.Combine(dataDir, PidFileName);
        try
        {
            // an exclusive lock the system drops when the process ends, however it ends
            var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                File.WriteAllText(pidPath, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n", Encoding.ASCII);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the id only helps the message of a second copy
            }
            return new InstanceLock(f);
        }
        catch (IOException)
        {
            try
            {
                if (int.TryParse(File.ReadAllText(pidPath).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) holder = pid;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return null;
        }
    }

    /// <summary>What the second copy says.</summary>
    public static string Message(string dataDir, int? holder) =>
        "Sen đang chạy với thư mục dữ liệu này" + (holder is int p ? " (tiến trình " + p.ToString(CultureInfo.InvariantCulture) + ")" : "")
        + ". Hãy dùng cửa sổ đang mở, hoặc mở bản thứ hai với --data-dir khác. (" + dataDir + ")";

    public void Dispose() => _file.Dispose();
}
