using System.Security.Claims;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Kestrova.Online.Identity;

/// <summary>
/// Makes and checks the identity service's ID tokens: JWTs signed with HMAC-SHA256 under a key kept
/// in the server's data folder (made on first start, readable by its owner only, never logged).
/// </summary>
public sealed class TokenService
{
    public const string KeyFileName = "auth-signing.key";
    public const string Issuer = "lumaret-online";
    public const string Audience = "lumaret";
    public const string SocialIdClaim = "social_id";
    private const int MaxTokenLength = 8192;

    private readonly SymmetricSecurityKey m_key;
    private readonly JsonWebTokenHandler m_handler = new() { MapInboundClaims = false };
    private readonly TimeSpan m_lifetime;

    public TokenService(string dataFolder, TimeSpan lifetime)
    {
        m_lifetime = lifetime;
        m_key = new SymmetricSecurityKey(LoadOrCreateKey(Path.Combine(dataFolder, KeyFileName)));
    }

    public TimeSpan Lifetime => m_lifetime;

    /// <summary>An ID token for an account.</summary>
    public string CreateIdToken(string uid, string displayName, string socialId)
    {
        var now = DateTime.UtcNow;
        return m_handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + m_lifetime,
            Claims = new Dictionary<string, object>
            {
                ["sub"] = uid,
                ["user_id"] = uid,
                ["name"] = displayName,
                [SocialIdClaim] = socialId,
            },
            SigningCredentials = new SigningCredentials(m_key, SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>
    /// Checks an ID token (signature, issuer, audience, lifetime). On success answers the identity a
    /// rule sees as auth: {"uid": ..., "token": {claims}}.
    /// </summary>
    public async Task<JsonObject?> ValidateAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return null;
        var result = await m_handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = m_key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ValidateLifetime = true,
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ClockSkew = TimeSpan.FromSeconds(30),
        }).ConfigureAwait(false);
        if (!result.IsValid) return null;
        var claims = new JsonObject();
        foreach (var (k, v) in result.Claims)
        {
            claims[k] = v switch
            {
                string s => s,
                long l => l,
                int i => i,
                double d => d,
                bool b => b,
                _ => v?.ToString(),
            };
        }
        var uid = claims["sub"]?.GetValue<string>();
        if (string.IsNullOrEmpty(uid)) return null;
        return new JsonObject { ["uid"] = uid, ["provider"] = "social", ["token"] = claims };
    }

    /// <summary>A new random opaque token (refresh tokens, social access tokens).</summary>
    public static string NewOpaqueToken() => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));

    /// <summary>How an opaque token is kept at rest: its SHA-256 digest, never the token itself.</summary>
    public static string Digest(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private static byte[] LoadOrCreateKey(string file)
    {
        if (File.Exists(file))
        {
            var existing = Convert.FromBase64String(File.ReadAllText(file).Trim());
            if (existing.Length >= 32) return existing;
        }
        var key = RandomNumberGenerator.GetBytes(64);
        var tmp = file + ".tmp";
        var fileOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, fileOptions))
        using (var w = new StreamWriter(fs))
            w.Write(Convert.ToBase64String(key));
        File.Move(tmp, file, overwrite: true);
        return key;
    }
}
