using System.Net.Http.Headers;
using System.Net.Http.Json;
using TenvoraZuvo.LocalBackend;
using TenvoraZuvo.Wire;

namespace TenvoraZuvo.Tests.Accounts;

/// <summary>Uploads avatar pictures to the local back end as their owner, as the avatar set-up does, and answers the download URL.</summary>
public static class AvatarUploads
{
    // A 6 x 4 red JPEG: the storage keeps JPEG pictures only.
    public static readonly byte[] Jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAgAAAQABAAD//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgGBgcGBwgICAgICAkJCQoKCgkJCQkKCgoKCgoMDAwKCgoKCgoKDAwMDA0ODQ0NDA0ODg8PDxISEREVFRUZGR//xABMAAEBAAAAAAAAAAAAAAAAAAAABgEBAQAAAAAAAAAAAAAAAAAABgcQAQAAAAAAAAAAAAAAAAAAAAARAQAAAAAAAAAAAAAAAAAAAAD/wAARCAAEAAYDASIAAhEAAxEA/9oADAMBAAIRAxEAPwCLAFF/f//Z");

    /// <summary>Stores the picture as "users/{userId}/avatar.jpg" (a new download token each time) and answers its download URL.</summary>
    public static string Upload(LocalBackendServer server, string userId) => UploadAsync(server, userId).GetAwaiter().GetResult();

    public static async Task<string> UploadAsync(LocalBackendServer server, string userId)
    {
        var idToken = server.Tokens.SignInWithCustomToken(server.Tokens.CreateCustomToken(userId))!.IdToken;
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Put, WireRoutes.StorageObjects.TrimStart('/') + "/users/" + userId + "/avatar.jpg")
        {
            Content = new ByteArrayContent(Jpeg),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<StorageUrlReply>(AuthWire.JsonOptions))!.Url;
    }
}
