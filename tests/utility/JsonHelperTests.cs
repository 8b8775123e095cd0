/*
 * Pins down the JSON text that JsonHelper writes and accepts, with Advert as the element type.
 * xUnit builds a new JsonHelperTests for each test case, so TestJsonContext.Register runs ahead of
 * every test body, and each body creates a HeadlessHost before it calls the helper. The batch
 * methods work on a bare array, while ToJson and FromJson work on an object that holds the array
 * under Items.
 */
using Mossfern.Extensions;

namespace Scamperoo.Tests.Utility;

/// <summary>
/// The expected strings spell out id, name and slots in this order, so renaming or reordering a
/// field breaks them. The initialisers supply what a missing key leaves behind: the City entry has
/// no slots key and must read as an empty array.
/// </summary>
[Serializable]
public class Advert
{
    public int id;
    public string name = "";
    public int[] slots = Array.Empty<int>();
}

public class JsonHelperTests
{
    public JsonHelperTests() => TestJsonContext.Register();

    [Fact]
    public void FromJsonBatchOfEmptyArrayGivesEmptyList()
    {
        new HeadlessHost();
        Assert.Empty(JsonHelper.FromJsonBatch<Advert>("[]"));
    }

    [Fact]
    public void FromJsonBatchReadsEveryObjectWithItsFields()
    {
        new HeadlessHost();
        var list = JsonHelper.FromJsonBatch<Advert>("[{\"id\":1,\"name\":\"Park\",\"slots\":[2,3]},{\"id\":7,\"name\":\"City\"}]");

        Assert.Equal(2, list.Count);
        Assert.Equal(1, list[0].id);
        Assert.Equal("Park", list[0].name);
        Assert.Equal(new[] { 2, 3 }, list[0].slots);
        Assert.Equal(7, list[1].id);
        Assert.Empty(list[1].slots);
    }

    [Fact]
    public void ToJsonBatchWritesEachElementAloneWithoutSeparatorForOne()
    {
        new HeadlessHost();
        var one = new List<Advert> { new() { id = 4, name = "Hop", slots = new[] { 1 } } };

        Assert.Equal("[{\"id\":4,\"name\":\"Hop\",\"slots\":[1]}]", JsonHelper.ToJsonBatch(one));
        Assert.Equal("[]", JsonHelper.ToJsonBatch(new List<Advert>()));

        var two = new List<Advert> { new() { id = 1 }, new() { id = 2 } };
        var back = JsonHelper.FromJsonBatch<Advert>(JsonHelper.ToJsonBatch(two));
        Assert.Equal(new[] { 1, 2 }, back.Select(a => a.id));
    }

    [Fact]
    public void ToJsonWrapsTheArrayCompactOrPretty()
    {
        new HeadlessHost();
        var items = new[] { new Advert { id = 3, name = "x" } };

        string compact = JsonHelper.ToJson(items);
        Assert.Equal("{\"Items\":[{\"id\":3,\"name\":\"x\",\"slots\":[]}]}", compact);
        Assert.Equal(compact, JsonHelper.ToJson(new List<Advert>(items)));

        string pretty = JsonHelper.ToJson(items, true);
        Assert.Contains("\n", pretty);
        Assert.Equal(3, JsonHelper.FromJson<Advert>(pretty)[0].id);
    }

    /// <summary>
    /// Text cut off after a comma, an object in place of the array, an element that is not an
    /// object, and no text. The log is cleared after the host starts, so Single counts the errors
    /// of this read alone.
    /// </summary>
    [Theory]
    [InlineData("[{\"id\":1},")]
    [InlineData("{\"id\":1}")]
    [InlineData("[\"text\"]")]
    [InlineData("")]
    public void BrokenArrayIsLoggedAndReadAsEmpty(string json)
    {
        new HeadlessHost();
        Log.Clear();

        Assert.Empty(JsonHelper.FromJsonBatch<Advert>(json));
        Assert.Single(Log.Errors);
    }

    [Fact]
    public void ObjectWithoutItemsReadsAsEmptyArray()
    {
        new HeadlessHost();
        Assert.Empty(JsonHelper.FromJson<Advert>("{}"));
    }

    [Fact]
    public void ListWrapperStartsEmptyAndRoundTrips()
    {
        new HeadlessHost();
        var wrapper = new ListWrapper<int>();
        Assert.Empty(wrapper.list);
        wrapper.list.AddRange(new[] { 5, 6 });

        string json = System.Text.Json.JsonSerializer.Serialize(wrapper, TestJsonContext.Default.ListWrapperInt32);
        Assert.Equal("{\"list\":[5,6]}", json);
    }
}
