using System.Text.Json;
using Voltaru.Engine;

namespace Voltaru.Game.Kit;

/// <summary>Base of a named save-data record of the helper package: a record of type T kept as JSON text.</summary>
public class RuloBaseDataInfo<T>
    where T : class, new()
{
    string? nameData;
    T? dataInfo;

    /// <summary>The stored name; when empty, the text form of the record (then remembered).</summary>
    public string NameData
    {
        get
        {
            if (string.IsNullOrEmpty(nameData))
                nameData = DataInfo.ToString() ?? typeof(T).Name;
            return nameData;
        }
        set => nameData = value;
    }

    /// <summary>The record, made with T's default constructor when missing.</summary>
    public T DataInfo
    {
        get => dataInfo ??= new T();
        set => dataInfo = value;
    }

    public T GetData() => DataInfo;

    /// <summary>Empty text gives a fresh record, otherwise the record read from the JSON text (a fresh one when unreadable).</summary>
    public void SetData(string? contentData)
    {
        if (string.IsNullOrEmpty(contentData))
        {
            dataInfo = new T();
            return;
        }
        try
        {
            dataInfo = JsonSerializer.Deserialize<T>(contentData, Options) ?? new T();
        }
        catch (JsonException ex)
        {
            Log.Error("Voltaru RuloBaseDataInfo.SetData ex: " + ex.Message);
            dataInfo = new T();
        }
    }

    public virtual void RegisterSaveData()
    {
    }

    static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
}
