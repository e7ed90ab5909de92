using System.Text.Json.Serialization;
using Engine.Data;

namespace Data
{
    /// <summary>The default profile: starting currencies, outfit and skateboard.</summary>
    public class UserDataSO : DataAsset
    {
        [SerializeField]
        internal UserData _userData = new(0, 0);

        /// <summary>The default record; the profile loader copies it and never changes it.</summary>
        [JsonIgnore]
        public UserData Data => _userData;
    }
}
