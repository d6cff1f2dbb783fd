/*
 * Checks that JsonUtility turns objects into compact JSON and back by their fields. Sample builds
 * one object graph that mixes content with members that must be left out, and the tests use it to
 * compare both the restored values and the text itself. Further tests cover a struct, the overload
 * that takes a Type, and malformed input, which must raise JsonException.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class JsonUtilityTests
{
    public enum Difficulty
    {
        /// <summary>
        /// The explicit values differ from the positions 0 and 1, so the 4 expected in the text can
        /// be neither a name nor a position.
        /// </summary>
        Easy = 1,
        Hard = 4,
    }

    public class SaveBase
    {
        /// <summary>
        /// Reflection on a derived type does not return private fields of its base, so a round trip
        /// of SaveData shows that the base class is searched as well.
        /// </summary>
        [Serialized]
        private int _baseSecret;

        public int BaseSecret => _baseSecret;

        public void SetBaseSecret(int value) => _baseSecret = value;
    }

    public sealed class SaveData : SaveBase
    {
        public int Level;
        public float Volume;
        public string? Name;
        public Difficulty Difficulty;
        public List<RunRecord> Runs = new();
        public int[] Scores = [];
        public Vector3 Spawn;
        public RunRecord? Best;
        /// <summary>
        /// Public, which would make it content, but the attribute takes it out again.
        /// </summary>
        [NonSerialized]
        public int Transient;

        [Serialized]
        private string _token = "";

        /// <summary>
        /// Private and unmarked, so it must stay out of the text; NotContent exposes it to the
        /// test.
        /// </summary>
        private int _notContent;

        public int Property { get; set; }

        public string Token => _token;

        public int NotContent => _notContent;

        public void SetPrivate(string token, int notContent)
        {
            _token = token;
            _notContent = notContent;
        }
    }

    public sealed class RunRecord
    {
        public float Time;
        public List<string> Tags = new();

        [Serialized]
        private bool _clean;

        public bool Clean => _clean;

        /// <summary>
        /// Returns the same instance so that the private flag can be set inside an initialiser.
        /// </summary>
        public RunRecord WithClean(bool clean)
        {
            _clean = clean;
            return this;
        }
    }

    public struct Marker
    {
        public int Id;

        [Serialized]
        private float _weight;

        public readonly float Weight => _weight;

        public Marker(int id, float weight)
        {
            Id = id;
            _weight = weight;
        }
    }

    /// <summary>
    /// The content fields that the round trip checks mostly hold non-default values, so a lost
    /// field shows up as 0 or null. Transient, Property and _notContent get 99, 77 and 5 for the
    /// opposite reason: they must come back as 0.
    /// </summary>
    private static SaveData Sample()
    {
        var data = new SaveData
        {
            Level = 12,
            Volume = 0.1f,
            Name = "Ski \"pro\" ⛷",
            Difficulty = Difficulty.Hard,
            Runs =
            {
                new RunRecord { Time = 31.7f, Tags = { "gold", "fast" } }.WithClean(true),
                new RunRecord { Time = float.NaN },
            },
            Scores = [3, 1, 2],
            Spawn = new Vector3(1.5f, -2f, 1e-7f),
            Best = new RunRecord { Time = 30f }.WithClean(true),
            Transient = 99,
            Property = 77,
        };
        data.SetBaseSecret(41);
        data.SetPrivate("t0k3n", 5);
        return data;
    }

    [Fact]
    public void ANestedObjectRoundTripsWithItsPrivateSerializedFields()
    {
        SaveData original = Sample();

        string json = JsonUtility.ToJson(original);
        SaveData back = JsonUtility.FromJson<SaveData>(json)!;

        Assert.Equal(12, back.Level);
        Assert.Equal(0.1f, back.Volume);
        Assert.Equal("Ski \"pro\" ⛷", back.Name);
        Assert.Equal(Difficulty.Hard, back.Difficulty);
        Assert.Equal(2, back.Runs.Count);
        Assert.Equal(31.7f, back.Runs[0].Time);
        Assert.Equal(["gold", "fast"], back.Runs[0].Tags);
        Assert.True(back.Runs[0].Clean);
        // JSON has no number for NaN, so this run checks that the value still finds a form that
        // can be read back.
        Assert.True(float.IsNaN(back.Runs[1].Time));
        Assert.False(back.Runs[1].Clean);
        Assert.Equal([3, 1, 2], back.Scores);
        Assert.Equal(new Vector3(1.5f, -2f, 1e-7f), back.Spawn);
        Assert.NotNull(back.Best);
        Assert.Equal(30f, back.Best.Time);
        Assert.True(back.Best.Clean);
        Assert.Equal("t0k3n", back.Token);
        Assert.Equal(41, back.BaseSecret);
        // Only fields that are public or marked are content.
        Assert.Equal(0, back.NotContent);
        Assert.Equal(0, back.Transient);
        Assert.Equal(0, back.Property);
        // Writing the restored object again must give the same text, which also covers field order
        // and the content fields not asserted singly.
        Assert.Equal(json, JsonUtility.ToJson(back));
    }

    [Fact]
    public void TheTextIsCompactWithEnumsAsNumbersAndFieldsOnly()
    {
        string json = JsonUtility.ToJson(Sample());

        Assert.DoesNotContain('\n', json);
        // Looks for a quote, a colon and a space, the mark of indented output; no string in the
        // sample contains that sequence.
        Assert.DoesNotContain("\": ", json, StringComparison.Ordinal);
        Assert.Contains("\"Difficulty\":4", json, StringComparison.Ordinal);
        Assert.Contains("\"_token\":\"t0k3n\"", json, StringComparison.Ordinal);
        Assert.Contains("\"_baseSecret\":41", json, StringComparison.Ordinal);
        Assert.Contains("\"Spawn\":{\"X\":1.5,\"Y\":-2,\"Z\":1E-07}", json, StringComparison.Ordinal);
        Assert.DoesNotContain("Property", json, StringComparison.Ordinal);
        Assert.DoesNotContain("_notContent", json, StringComparison.Ordinal);
        Assert.DoesNotContain("Transient", json, StringComparison.Ordinal);
        // The search is case-sensitive, so the property name Token would match while the field
        // "_token" does not.
        Assert.DoesNotContain("Token\"", json, StringComparison.Ordinal);
    }

    [Fact]
    public void AStructAndTheNonGenericFormRoundTrip()
    {
        string json = JsonUtility.ToJson(new Marker(3, 0.25f));

        var generic = JsonUtility.FromJson<Marker>(json);
        // The overload returns an object, so the struct comes back boxed and is unboxed by the
        // cast.
        var untyped = (Marker)JsonUtility.FromJson(json, typeof(Marker))!;

        Assert.Equal(3, generic.Id);
        Assert.Equal(0.25f, generic.Weight);
        // Marker does not override Equals, so the comparison covers its fields, the private
        // _weight included.
        Assert.Equal(generic, untyped);
    }

    /// <summary>
    /// The cases are empty text, an unclosed object, plain words, a missing value, a string where
    /// an int belongs, a trailing comma in an array, and text after the root object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("{\"Level\":}")]
    [InlineData("{\"Level\":\"twelve\"}")]
    [InlineData("{\"Runs\":[{\"Time\":1},]}")]
    [InlineData("{\"Level\":1} trailing")]
    public void MalformedTextThrows(string text)
    {
        // Assert.Throws accepts the exact type and no subclass, so both overloads must raise
        // JsonException itself.
        Assert.Throws<JsonException>(() => JsonUtility.FromJson<SaveData>(text));
        Assert.Throws<JsonException>(() => JsonUtility.FromJson(text, typeof(SaveData)));
    }
}
