/*
 * Maps the HTTP routes of the social network onto one shared SocialStore, which holds members,
 * tokens and shares. Routes under /social/me, and no others, first pass through Caller, which
 * finds the token with TokenOf and looks up its member. A null from Caller means the 401 is
 * already written, so the handler must return without touching the response. Both picture routes
 * end in WritePicture, which has the image drawn on each request; the other successful answers go
 * out as JSON through Reply.
 */
using Kestrova.Online.Database;
using System.Globalization;
using System.Text.Json.Nodes;
using Kestrova.Online.Identity;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kestrova.Online.Social;

/// <summary>
/// The sandbox social network at /social:
/// POST /social/login {"name"} answers {"access_token", "user_id", "name", "expires_in"} (the account is made on first use);
/// POST /social/logout revokes the token; GET /social/me answers {"id", "name"};
/// GET /social/me/picture?type=square&amp;width=W&amp;height=H answers the picture as PNG (128 by 128 unless asked otherwise);
/// GET /social/me/friends?fields=id answers {"data": [{"id": ...}]}; GET /social/{id}/picture is public;
/// POST /social/me/feed {"link", "title", "description"} records a share and answers {"id"}.
/// The access token comes as the access_token query parameter or as a bearer Authorization header.
/// </summary>
public sealed class SocialModule : IOnlineModule
{
    public string Name => "social";
    public const int MaxFriends = 100;

    /// <summary>
    /// The instance is built here over the server's own store and injected into the handlers. The
    /// container does not dispose an instance handed to it ready-made.
    /// </summary>
    public void ConfigureServices(IServiceCollection services, OnlineServerContext context) =>
        services.AddSingleton(new SocialStore(context.Store));

    public void MapEndpoints(IEndpointRouteBuilder endpoints, OnlineServerContext context)
    {
        // The smaller limit wins: a server limit of 1 MiB gives 16384 bytes here, one of 4096
        // stays 4096. The login and feed handlers both capture it.
        var limit = Math.Min(context.Options.MaxBodyBytes, 16 * 1024);

        endpoints.MapPost("/social/login", async (HttpContext http, SocialStore store) =>
        {
            var body = await IdentityModule.ReadObject(http, limit);
            if (body is null) return;
            // Use the name from the out parameter from here on, not the raw text of the body, so
            // that login works with the form the check hands back.
            if (!SocialStore.IsValidName(IdentityModule.Text(body, "name"), out var name))
            {
                await Reply.Error(http, StatusCodes.Status400BadRequest, "A name of 1 to " + SocialStore.MaxNameLength + " characters is needed.");
                return;
            }
            var (user, token, expires) = store.Login(name);
            // The lifetime goes out as whole seconds in total, so one hour is 3600; a fraction is
            // cut off.
            await Reply.Json(http, StatusCodes.Status200OK, new JsonObject
            {
                ["access_token"] = token,
                ["user_id"] = user.Id,
                ["name"] = user.Name,
                ["expires_in"] = (long)expires.TotalSeconds,
            }.ToJsonString(DbJson.Output));
        });

        endpoints.MapPost("/social/logout", async (HttpContext http, SocialStore store) =>
        {
            // Does not go through Caller: a request without a token skips the revocation and still
            // gets the success answer rather than a 401.
            var token = TokenOf(http);
            if (token is not null) store.Revoke(token);
            await Reply.Json(http, StatusCodes.Status200OK, "{\"success\":true}");
        });

        endpoints.MapGet("/social/me", async (HttpContext http, SocialStore store) =>
        {
            var user = await Caller(http, store);
            if (user is null) return;
            await Reply.Json(http, StatusCodes.Status200OK, new JsonObject { ["id"] = user.Id, ["name"] = user.Name }.ToJsonString(DbJson.Output));
        });

        endpoints.MapGet("/social/me/picture", async (HttpContext http, SocialStore store) =>
        {
            var user = await Caller(http, store);
            if (user is null) return;
            await WritePicture(http, user.Id);
        });

        endpoints.MapGet("/social/me/friends", async (HttpContext http, SocialStore store) =>
        {
            var user = await Caller(http, store);
            if (user is null) return;
            var fields = http.Request.Query["fields"].ToString();
            // No fields parameter is accepted, as is "id" with spaces around it. "id,name" is
            // refused, and so is "id,", because its empty second piece is not "id".
            if (fields.Length > 0 && fields.Split(',').Any(f => f.Trim() != "id"))
            {
                await Reply.Error(http, StatusCodes.Status400BadRequest, "Only the field id is offered.");
                return;
            }
            var data = new JsonArray();
            // The limit goes to the store with the query, and the answer carries no paging links,
            // so a client gets its whole list from this one request.
            foreach (var id in store.Friends(user.Id, MaxFriends)) data.Add(new JsonObject { ["id"] = id });
            await Reply.Json(http, StatusCodes.Status200OK, new JsonObject { ["data"] = data }.ToJsonString(DbJson.Output));
        });

        endpoints.MapPost("/social/me/feed", async (HttpContext http, SocialStore store) =>
        {
            // The caller is checked before the body is read, so a request without a valid token
            // costs no parsing.
            var user = await Caller(http, store);
            if (user is null) return;
            var body = await IdentityModule.ReadObject(http, limit);
            if (body is null) return;
            var link = IdentityModule.Text(body, "link");
            if (link is null || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https") || link.Length > 2048)
            {
                await Reply.Error(http, StatusCodes.Status400BadRequest, "A share needs an http or https link.");
                return;
            }
            var title = IdentityModule.Text(body, "title") ?? "";
            var description = IdentityModule.Text(body, "description") ?? "";
            // Both texts are optional and count as empty when absent. Lengths of exactly 200 and
            // 2000 still pass.
            if (title.Length > 200 || description.Length > 2000)
            {
                await Reply.Error(http, StatusCodes.Status400BadRequest, "The title or description is too long.");
                return;
            }
            var id = store.RecordShare(user.Id, link, title, description);
            await Reply.Json(http, StatusCodes.Status200OK, new JsonObject { ["id"] = id }.ToJsonString(DbJson.Output));
        });

        // "/social/me/picture" fits this pattern too, but routing prefers the literal segment, so
        // "me" never arrives here as an id.
        endpoints.MapGet("/social/{id}/picture", async (HttpContext http, string id, SocialStore store) =>
        {
            // The form is checked first, so the store is asked only about ids of at most 32 ASCII
            // digits, the same form the seed demands of its ids.
            if (id.Length > 32 || !id.All(char.IsAsciiDigit) || store.Find(id) is null)
            {
                await Reply.Error(http, StatusCodes.Status404NotFound, "No such member.");
                return;
            }
            await WritePicture(http, id);
        });
    }

    private static async Task WritePicture(HttpContext http, string id)
    {
        // NumberStyles.None takes digits only, so a missing value, "-5", "+64" or a number too
        // large for an int all fall back to the default size.
        int Size(string name)
        {
            var v = http.Request.Query[name].ToString();
            return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : Picture.DefaultSize;
        }
        // The picture is square, so the larger side decides: width=50 and height=200 give 200.
        // Draw then clamps the result, so 0 is no error.
        int size = Math.Max(Size("width"), Size("height"));
        var png = Picture.Draw(id, size);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "image/png";
        // Headers must be set before the first body write, which sends them.
        http.Response.ContentLength = png.Length;
        await http.Response.Body.WriteAsync(png);
    }

    private static string? TokenOf(HttpContext http)
    {
        // A non-empty query parameter wins over the header. The scheme name is matched in any
        // case, its seven characters are cut off, and another scheme such as Basic counts as no
        // token.
        var q = http.Request.Query["access_token"].ToString();
        if (q.Length > 0) return q;
        var h = http.Request.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? h[7..].Trim() : null;
    }

    private static async Task<SocialUser?> Caller(HttpContext http, SocialStore store)
    {
        var token = TokenOf(http);
        // The store is not asked when there is no token. Missing and unknown tokens get the same
        // 401, so a client cannot tell them apart.
        var user = token is null ? null : store.UserOfToken(token);
        if (user is null)
            await Reply.Error(http, StatusCodes.Status401Unauthorized, "Invalid or missing access token.");
        return user;
    }
}
