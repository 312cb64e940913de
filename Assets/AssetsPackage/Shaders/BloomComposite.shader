// name: Hidden/GearHawks/BloomComposite
// passes: 1
// Adds the glow of what the bloom source camera saw: its small, already bright-passed and blurred picture
// ("_BloomTex") is scaled up by the texture filter and added at "_BloomIntensity".
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _BloomTex;
uniform float _BloomIntensity;
out vec4 finalColor;

void main()
{
    vec4 scene = texture(texture0, fragTexCoord);
    vec3 glow = texture(_BloomTex, fragTexCoord).rgb;
    finalColor = vec4(scene.rgb + glow * _BloomIntensity, scene.a);
}
