namespace VantorGame;

/// <summary>Arrays of records as JSON, in the wrapper form {"Items":[...]}.</summary>
public static class JsonHelper
{
    /// <summary>The object that carries an array through the record reader and writer.</summary>
    public sealed class Wrapper<T>
    {
        public T[] Items = [];
    }

    /// <summary>
    /// The records of a wrapped array. A text that is not a wrapper, or one without items,
    /// yields an empty array (logged), so a damaged stored list reads as no list.
    /// </summary>
    public static T[] FromJson<T>(string json)
    {
        var wrapper = JsonUtils.ParserDataFromJsonString<Wrapper<T>>(json);
        return wrapper?.Items ?? [];
    }

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonUtils.ToJsonString(new Wrapper<T> { Items = array }, prettyPrint);
}
