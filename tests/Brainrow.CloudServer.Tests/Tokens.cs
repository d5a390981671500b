using System.Security.Claims;
using System.Text;
using Brainrow.CloudHarness;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Brainrow.CloudServer.Tests;

/// <summary>Id tokens made outside the server: expired, signed with another key, unsigned.</summary>
public static class Tokens
{
    public static string Make(string uid, DateTime expires, string key = ServerProcess.TestSigningKey, string issuer = "brainrow-cloud")
    {
        var handler = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false };
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = "brainrow",
            IssuedAt = expires.AddHours(-1),
            NotBefore = expires.AddHours(-1),
            Expires = expires,
            Subject = new ClaimsIdentity([new Claim("sub", uid)]),
            SigningCredentials = new SigningCredentials(new SymmetricSecurityKey(Encoding.UTF8.GetBytes(key)), SecurityAlgorithms.HmacSha256),
        });
    }

    /// <summary>A token with "alg":"none" and no signature.</summary>
    public static string Unsigned(string uid)
    {
        static string B64(string s) => Base64UrlEncoder.Encode(s);
        var exp = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds();
        return B64("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + B64($"{{\"sub\":\"{uid}\",\"iss\":\"brainrow-cloud\",\"aud\":\"brainrow\",\"exp\":{exp}}}") + ".";
    }
}
