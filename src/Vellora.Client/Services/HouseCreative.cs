namespace Vellora.Client.Services;

/// <summary>One of the game's own adverts as the server served it.</summary>
public sealed record HouseCreative(string Headline, string Body, string Call);
