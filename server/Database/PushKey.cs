using System.Security.Cryptography;

namespace Kestrova.Online.Database;

/// <summary>
/// Time-ordered child keys for POST: 8 characters of the time in milliseconds, then 12 random
/// characters, from an alphabet in ASCII order, so keys sort by the time they were made; keys
/// made within one millisecond count up from the previous one.
/// </summary>
public static class PushKey
{
    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private static readonly Lock s_gate = new();
    private static long s_lastTime = -1;
    private static readonly int[] s_lastRandom = new int[12];

    public static string Next() => Next(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    internal static string Next(long timeMs)
    {
        lock (s_gate)
        {
            bool same = timeMs <= s_lastTime;
            if (same) timeMs = s_lastTime;
            var chars = new char[20];
            long t = timeMs;
            for (int i = 7; i >= 0; i--) { chars[i] = Alphabet[(int)(t % 64)]; t /= 64; }
            if (!same)
                for (int i = 0; i < 12; i++) s_lastRandom[i] = RandomNumberGenerator.GetInt32(64);
            else
            {
                int i = 11;
                while (i >= 0 && s_lastRandom[i] == 63) { s_lastRandom[i] = 0; i--; }
                if (i >= 0) s_lastRandom[i]++;
            }
            s_lastTime = timeMs;
            for (int i = 0; i < 12; i++) chars[8 + i] = Alphabet[s_lastRandom[i]];
            return new string(chars);
        }
    }
}
