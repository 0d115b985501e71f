using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Quorvel;

/// <summary>
/// Record JSON: the record's public instance fields (base class first, then in declaration order), compact,
/// enums as numbers. Reading starts from a new record, so missing members keep its values; unknown members
/// are ignored; lists and nested records are replaced, never merged.
/// </summary>
public static class JsonWrapper
{
    private static readonly JsonSerializerSettings settings = new()
    {
        ContractResolver = new FieldContractResolver(),
        Formatting = Formatting.None,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    public static string ToJson(object obj) => JsonConvert.SerializeObject(obj, settings);

    /// <summary>A new T from the text; text that holds no object (empty, "null") is a serialisation error.</summary>
    public static T FromJson<T>(string json)
        where T : class
    {
        return JsonConvert.DeserializeObject<T>(json, settings)
            ?? throw new JsonSerializationException($"No {typeof(T).Name} object in the text.");
    }

    /// <summary>A new object of <paramref name="type"/> read from the text.</summary>
    internal static object FromJson(string json, Type type)
    {
        return JsonConvert.DeserializeObject(json, type, settings)
            ?? throw new JsonSerializationException($"No {type.Name} object in the text.");
    }

    /// <summary>
    /// Fields only, the way records are laid out; properties are never part of a record. Members are read and
    /// written by reflection and objects made by the activator, not by code emitted at run time: a record is read
    /// once a start and written now and then, and every emitted accessor and constructor was a method the JIT
    /// compiled at full optimisation while the game started.
    /// </summary>
    private sealed class FieldContractResolver : DefaultContractResolver
    {
        protected override IValueProvider CreateMemberValueProvider(MemberInfo member) => new ReflectionValueProvider(member);

        protected override JsonObjectContract CreateObjectContract(Type objectType) => WithPlainCreator(base.CreateObjectContract(objectType));

        protected override JsonArrayContract CreateArrayContract(Type objectType) => WithPlainCreator(base.CreateArrayContract(objectType));

        protected override JsonDictionaryContract CreateDictionaryContract(Type objectType) => WithPlainCreator(base.CreateDictionaryContract(objectType));

        private static T WithPlainCreator<T>(T contract)
            where T : JsonContract
        {
            // Only where the serializer would have made one: a type without a default constructor keeps none.
            if (contract.DefaultCreator is not null)
            {
                var type = contract.CreatedType;
                contract.DefaultCreator = () => Activator.CreateInstance(type, nonPublic: true)!;
            }
            return contract;
        }

        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
        {
            var chain = new List<Type>();
            for (Type? t = objectType; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);

            var members = new List<MemberInfo>();
            foreach (Type t in chain)
            {
                members.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)))
                    .OrderBy(f => f.MetadataToken));
            }
            return members;
        }
    }
}
