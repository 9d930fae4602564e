using System.Security.Cryptography;
using System.Text;

namespace Hox;

/// <summary>
/// Enciphers and deciphers short texts (the configuration's recognition credentials) with
/// AES-256-CBC and PKCS #7 padding under the key and vector of the settings, in Base64.
/// Errors go to the caller; nothing is logged, and the key, vector and texts never are.
/// </summary>
public class CipherUtil
{
    sealed class Keys { public string Key = "", Iv = ""; }

    static Keys Current => Zuv.Engine.Device.DevicePlatform.Current.State<Keys>();

    /// <summary>32 ASCII characters whose UTF-8 bytes are the key (a setting, kept per world).</summary>
    public static string AES_Key_256 { get => Current.Key; set => Current.Key = value ?? ""; }

    /// <summary>16 ASCII characters whose UTF-8 bytes are the initialisation vector (a setting, kept per world).</summary>
    public static string AES_IV_256 { get => Current.Iv; set => Current.Iv = value ?? ""; }

    public static string Encrypt(string text)
    {
        using var aes = CreateCipher();
        using var buffer = new MemoryStream();
        using (var crypto = new CryptoStream(buffer, aes.CreateEncryptor(), CryptoStreamMode.Write))
        using (var writer = new StreamWriter(crypto, new UTF8Encoding(false)))
        {
            if (text is not null) writer.Write(text);
        }
        return Convert.ToBase64String(buffer.ToArray());
    }

    /// <summary>The first line of the plaintext, or null when the plaintext is empty.</summary>
    public static string Decrypt(string cipher)
    {
        var bytes = Convert.FromBase64String(cipher);
        using var aes = CreateCipher();
        using var buffer = new MemoryStream(bytes);
        using var crypto = new CryptoStream(buffer, aes.CreateDecryptor(), CryptoStreamMode.Read);
        using var reader = new StreamReader(crypto, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadLine();
    }

    static Aes CreateCipher()
    {
        var aes = Aes.Create();
        try
        {
            aes.BlockSize = 128;
            aes.KeySize = 256;
            aes.Mode = CipherMode.CBC;
            aes.Padding = PaddingMode.PKCS7;
            aes.IV = Encoding.UTF8.GetBytes(AES_IV_256 ?? "");
            aes.Key = Encoding.UTF8.GetBytes(AES_Key_256 ?? "");
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }
}
