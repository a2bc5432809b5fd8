using System.Collections;
using System.Globalization;
using System.Text;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The client of the realtime database's REST interface: a fluent builder of read queries sent as
/// one GET each, and uploads of one record by PUT. Callbacks run on the main thread, from the step
/// sequences of this object, so they end with it; a <see cref="SendData{T}"/> outlives it.
/// </summary>
public sealed class FirebaseManager : VantorSingleton<FirebaseManager>
{
    /// <summary>Scheme and host of the database, no trailing slash.</summary>
    public string FirebaseUrl = VantorConfigs.DatabaseUrl;

    string _url = "";
    // Set when the query being built names a node by an id that is no database key: such a query
    // is refused rather than sent to some other node.
    string? _refusal;

    public FirebaseManager GetAllData(string table)
    {
        _url = FirebaseUrl + "/" + PathOf(table) + ".json";
        _refusal = null;
        return this;
    }

    public FirebaseManager GetConfigData()
    {
        _url = FirebaseUrl + "/Config.json";
        _refusal = null;
        return this;
    }

    public FirebaseManager GetDataById(string table, string id)
    {
        _refusal = Refusal(id);
        _url = FirebaseUrl + "/" + PathOf(table) + "/" + Uri.EscapeDataString(_refusal == null ? id : "") + ".json";
        return this;
    }

    public FirebaseManager OrderBy(string element) => Append("orderBy", Quoted(element));
    public FirebaseManager EqualTo(string element) => Append("equalTo", Quoted(element));
    public FirebaseManager StartAt(string element) => Append("startAt", Quoted(element));
    /// <summary>A number bound, for an order by a numeric child such as the score.</summary>
    public FirebaseManager StartAt(int value) => Append("startAt", value.ToString(CultureInfo.InvariantCulture));
    public FirebaseManager EndAt(string element) => Append("endAt", Quoted(element));
    public FirebaseManager LimitToFirst(int value) => Append("limitToFirst", value.ToString(CultureInfo.InvariantCulture));
    public FirebaseManager LimitToLast(int value) => Append("limitToLast", value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The address of the query being built.</summary>
    public string Url => _url;

    /// <summary>Sends the query built so far; the address is taken before this returns.</summary>
    public Coroutine StartBuild(Action<int, string>? callback) => StartCoroutine(Build(callback));

    /// <summary>One GET of the query built so far: 1 and the body, or 0 and the error text.</summary>
    public IEnumerator Build(Action<int, string>? callback) => Build(callback, null);

    /// <param name="budget">Time left, when this query is one step of a longer exchange.</param>
    internal IEnumerator Build(Action<int, string>? callback, TimeSpan? budget)
    {
        string? refusal = _refusal;
        if (refusal != null)
        {
            Debug.LogWarning(refusal);
            callback?.Invoke(0, refusal);
            yield break;
        }
        var exchange = new SignedExchange(_url.Trim(), null, write: false, budget);
        while (!exchange.Step()) yield return null;
        if (!exchange.Succeeded)
        {
            Debug.LogWarning(exchange.Error);
            callback?.Invoke(0, exchange.Error);
        }
        else
        {
            Debug.Log("GetCompleat complete!");
            callback?.Invoke(1, exchange.Text);
        }
    }

    /// <summary>Replaces the node table/id with the record, reporting 1 or 0.</summary>
    public Coroutine SaveData<T>(T data, string table, string id, Action<int>? callback) =>
        StartCoroutine(Save(data, table, id, callback));

    public IEnumerator Save<T>(T data, string table, string id, Action<int>? callback) => Save(data, table, id, callback, quiet: false);

    internal IEnumerator Save<T>(T data, string table, string id, Action<int>? callback, bool quiet, TimeSpan? budget = null)
    {
        string? refusal = Refusal(id);
        if (refusal != null)
        {
            if (!quiet) Debug.LogWarning(refusal);
            callback?.Invoke(0);
            yield break;
        }
        var exchange = new SignedExchange(RecordUrl(table, id), Encoding.UTF8.GetBytes(JsonUtils.ToJsonString(data)), write: true, budget);
        while (!exchange.Step()) yield return null;
        if (quiet) yield break;
        if (!exchange.Succeeded)
        {
            Debug.LogWarning(exchange.Error);
            callback?.Invoke(0);
        }
        else
        {
            Debug.Log("Upload complete!");
            callback?.Invoke(1);
        }
    }

    /// <summary>
    /// Replaces the node table/id with the record and forgets the request: its outcome is
    /// never looked at, and it outlives this object.
    /// </summary>
    public void SendData<T>(T data, string table, string id)
    {
        string? refusal = Refusal(id);
        if (refusal != null) { Debug.LogWarning(refusal); return; }
        if (CloudAccount.Current == null)
        {
            _ = WebRequest.Put(RecordUrl(table, id), Encoding.UTF8.GetBytes(JsonUtils.ToJsonString(data)));
            return;
        }
        // A signed write may first wait for the sign-in: it runs on the run-long host, not on this object.
        RunHost.Instance.StartCoroutine(Save(data, table, id, null, quiet: true));
    }

    string RecordUrl(string table, string id) => FirebaseUrl + "/" + PathOf(table) + "/" + Uri.EscapeDataString(id) + ".json";

    static string? Refusal(string id)
    {
        string? problem = DatabaseKey.Problem(id);
        return problem == null ? null : "Request not sent: the id is no database key (" + problem + ")";
    }

    // The table is a deployment setting and may name a nested node ("games/board"); each of its
    // segments is escaped on its own.
    static string PathOf(string table) =>
        string.Join('/', table.Split('/').Select(Uri.EscapeDataString));

    // A value is written as a JSON string (quotes and backslashes escaped inside it) and the whole
    // parameter is percent-encoded, so no value can end its parameter or add another.
    static string Quoted(string value) => Uri.EscapeDataString(JsonString(value));

    internal static string JsonString(string value) =>
        JsonUtils.StringLiteral(value);

    FirebaseManager Append(string name, string value)
    {
        _url += (_url.Contains('?') ? "&" : "?") + name + "=" + value;
        return this;
    }
}
