using System.Security.Cryptography;
using Tillora.Server.Settings;

namespace Tillora.Server.Farm;

/// <summary>
/// The secret key of the box draws. From the setting <see cref="FarmSettings.DrawKey"/> when given;
/// otherwise (one machine: SQLite, the embedded server, development) made once at random and kept in
/// a file of the data folder that only its owner may read. A PostgreSQL deployment outside development
/// must set it, so that every server draws the same boxes.
/// </summary>
internal sealed class DrawKey
{
    public const int MinBytes = 32;

    private readonly byte[] _key;

    private DrawKey(byte[] key) => _key = key;

    public byte[] Bytes => _key;

    public static DrawKey Load(ServerSettings settings, bool mayGenerate)
    {
        var farm = settings.Farm;
        if (!string.IsNullOrWhiteSpace(farm.DrawKey))
            return new DrawKey(Decode(farm.DrawKey, "The setting Farm:DrawKey"));
        if (!mayGenerate)
            throw new InvalidOperationException(
                $"The setting Farm:DrawKey is empty. A server on PostgreSQL needs the box-draw key that every server of the deployment shares: base64 of at least {MinBytes} random bytes.");
        var path = Path.Combine(Path.GetDirectoryName(settings.Storage.DatabasePath())!, farm.DrawKeyFile);
        if (File.Exists(path))
            return new DrawKey(Decode(File.ReadAllText(path), $"The key file {path}"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var key = RandomNumberGenerator.GetBytes(MinBytes);
        var temporary = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temporary, options))
        using (var writer = new StreamWriter(file))
            writer.Write(Convert.ToBase64String(key));
        // Two servers starting on one folder at once keep the first key written.
        try
        {
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temporary);
            return new DrawKey(Decode(File.ReadAllText(path), $"The key file {path}"));
        }
        return new DrawKey(key);
    }

    private static byte[] Decode(string text, string where)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"{where} does not hold base64.");
        }
        if (key.Length < MinBytes)
            throw new InvalidOperationException($"{where} holds {key.Length} bytes; the box-draw key needs at least {MinBytes}.");
        return key;
    }
}
