using System.Security.Cryptography;
using Ringout.Protocol;

namespace Ringout.Server;

/// <summary>The install's signing secret: made once, kept in a file only its owner can read.</summary>
internal static class SecretStore
{
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string LoadOrCreate(string path, Action<string>? warn = null)
    {
        if (Directory.Exists(path))
        {
            // A folder in its place: set aside like a damaged secret, so a new one can be made.
            string aside = $"{path}.damaged-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture)}";
            Directory.Move(path, aside);
            warn?.Invoke($"A folder stood where the server secret {path} should be; it was moved to {Path.GetFileName(aside)} and a new secret was made.");
        }
        for (int attempt = 0; ; attempt++)
        {
            if (TryLoad(path, out string secret))
                return secret;
            if (File.Exists(path))
            {
                // A file that holds no valid secret (cut short, edited) is set aside, not trusted.
                File.Move(path, path + ".damaged", overwrite: true);
                warn?.Invoke($"The server secret {path} held no valid secret; it was moved to {Path.GetFileName(path)}.damaged and a new one was made.");
            }
            if (TryCreate(path, out secret))
                return secret;
            if (attempt == 3)
                throw new IOException($"The server secret {path} could not be created.");
        }
    }

    static bool TryLoad(string path, out string secret)
    {
        secret = "";
        if (!File.Exists(path))
            return false;
        PrivateFiles.RestrictFile(path);
        string text = File.ReadAllText(path).Trim();
        if (text.Length != RequestSignature.SecretLength)
            return false;
        secret = text;
        return true;
    }

    /// <summary>Writes a new secret to a private temporary file, then moves it into place unless another process was first.</summary>
    static bool TryCreate(string path, out string secret)
    {
        secret = RandomNumberGenerator.GetString(Alphabet, RequestSignature.SecretLength);
        string temporary = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var writer = new StreamWriter(temporary, System.Text.Encoding.ASCII, create))
                writer.Write(secret);
            File.Move(temporary, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another game process made the secret at the same moment: use theirs.
            return false;
        }
        finally
        {
            File.Delete(temporary);
        }
    }

}
