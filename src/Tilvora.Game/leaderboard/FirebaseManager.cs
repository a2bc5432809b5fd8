using System.Text;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>The client of the realtime database's REST interface.</summary>
public sealed class FirebaseManager : VantorSingleton<FirebaseManager>
{
    static readonly HttpClient http = new();

    /// <summary>Scheme and host of the database, no trailing slash.</summary>
    public string FirebaseUrl = VantorConfigs.FIREBASE_URL;

    /// <summary>
    /// Replaces the node at table/id with the record and forgets the request: its outcome is
    /// never looked at, and it outlives this object.
    /// </summary>
    public void SendData<T>(T data, string table, string id)
    {
        string url = FirebaseUrl + "/" + table + "/" + id + ".json";
        var body = new ByteArrayContent(Encoding.UTF8.GetBytes(JsonUtils.ToJsonString(data)));
        try
        {
            _ = http.PutAsync(url, body).ContinueWith(t => { _ = t.Exception; body.Dispose(); }, TaskScheduler.Default);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException)
        {
            body.Dispose();
        }
    }
}
