// name: Hidden/GearHawks/BloomSource
// passes: 1
// The replacement shader of the bloom source camera: every renderer is drawn unlit in its own colour, so the
// composite can keep what is brighter than its threshold. The camera draws it with the built-in unlit program.
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord) * fragColor;
}
