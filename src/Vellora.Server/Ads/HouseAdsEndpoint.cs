/*
 * Serves one randomly drawn advert as JSON for each accepted GET. Map registers the route; its
 * handler checks the requested kind against Kinds, then draws from Creatives. The kind only
 * decides whether the request is answered: all accepted kinds share the same pool of texts.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vellora.Protocol;

namespace Vellora.Server.Ads;

/// <summary>
/// GET <see cref="HouseAdsApi.Path"/>?kind=…: one of the game's own adverts for the kind asked for.
/// The desktop's advert networks show these; the rewarded video's reward is earned through its
/// server ticket, not here.
/// </summary>
public static class HouseAdsEndpoint
{
    private static readonly (string Headline, string Body, string Call)[] Creatives =
    [
        ("Private tables", "Play with friends only: create a table and share its code.", "PLAY NOW"),
        ("Race to the centre", "Roll a six to leave the yard, capture to send rivals home.", "ROLL"),
        ("Daily free coins", "Watch a short video and top up your chips.", "GET COINS"),
        ("Send a gift", "Cheer your table on with a flying gift.", "TRY IT"),
    ];

    /// <summary>
    /// Ordinal comparison makes the match case-sensitive, so a kind in different casing gets the
    /// 400 answer.
    /// </summary>
    private static readonly HashSet<string> Kinds = new(StringComparer.Ordinal)
    {
        HouseAdsApi.Banner, HouseAdsApi.Interstitial, HouseAdsApi.AppOpen, HouseAdsApi.Rewarded,
    };

    public static void Map(WebApplication app) =>
        app.MapGet("/" + HouseAdsApi.Path, (HttpContext context) =>
        {
            // A missing parameter becomes empty text here rather than null, so the lookup below
            // needs no null check.
            var kind = context.Request.Query[HouseAdsApi.KindQuery].ToString();
            if (!Kinds.Contains(kind))
                return Results.Text(new JsonObject { ["error"] = "Unknown advert kind." }.ToJsonString(), "application/json",
                    statusCode: StatusCodes.Status400BadRequest);
            // The upper bound is exclusive: four creatives give an index from 0 to 3, and an added
            // entry joins the draw by itself.
            var (headline, body, call) = Creatives[RandomNumberGenerator.GetInt32(Creatives.Length)];
            return Results.Text(new JsonObject
            {
                [HouseAdsApi.Headline] = headline,
                [HouseAdsApi.Body] = body,
                [HouseAdsApi.Call] = call,
            }.ToJsonString(), "application/json");
        });
}
