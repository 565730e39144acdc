using System.Collections;
using System.Xml;
using Korvane.Script;

namespace Korvane.ScriptApi;

/// <summary>The platform library types the scripts handle, module "System": dates, lists, XML documents.</summary>
internal static class StandardApi
{
    public const string Module = "System";

    public static void Register(ApiTable api)
    {
        api.Add(Module, typeof(DateTime), typeof(TimeSpan));
        api.Add(typeof(ArrayList), Module + ".Collections");
        api.Add(typeof(List<object?>), Module + ".Collections.Generic", "List_object");
        api.Add(Module + ".Xml", typeof(XmlDocument), typeof(XmlElement), typeof(XmlNode), typeof(XmlNodeList), typeof(XmlLinkedNode));
    }
}
